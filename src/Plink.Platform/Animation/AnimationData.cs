namespace Plink.Platform;

/// <summary>What a track of an animation state drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>One value: the object's canvas group alpha, or else the alpha of its colour (image, text, sprite).</summary>
    Alpha,
    /// <summary>Three (r, g, b; alpha kept) or four values, on the object's coloured component.</summary>
    Color,
    /// <summary>Two (x, y; z kept) or three values: the local position.</summary>
    Position,
    /// <summary>One value: the local rotation about z, in degrees (not wrapped, so 0 to 360 is a whole turn).</summary>
    Rotation,
    /// <summary>Two (x, y; z kept) or three values: the local scale.</summary>
    Scale,
    /// <summary>One value, 0 or 1: the object's own active flag; always stepped, never blended.</summary>
    Active,
    /// <summary>One value, 0 to 1: the fill amount of the object's image.</summary>
    FillAmount,
}

/// <summary>How values between two keys are found.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Eased in and out between every pair of keys.</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>A value at a time; the number of values depends on the property.</summary>
[Serializable]
public sealed class AnimationKey
{
    public float time;
    public float[] value = [];

    public AnimationKey() { }

    public AnimationKey(float time, params float[] value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>One property of one object, keyed over time.</summary>
[Serializable]
public sealed class AnimationTrack
{
    /// <summary>The object, as a path of child names below the animator's object ("" for the animator's own).</summary>
    public string path = "";
    public AnimatedProperty property;
    public KeyInterpolation interpolation;
    /// <summary>In ascending time order.</summary>
    public AnimationKey[] keys = [];

    internal static (int min, int max) Arity(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Color => (3, 4),
        AnimatedProperty.Position or AnimatedProperty.Scale => (2, 3),
        _ => (1, 1),
    };

    /// <summary>Why the track cannot play, or null when it can.</summary>
    public string? Problem()
    {
        if (!Enum.IsDefined(property)) return $"unknown property {(int)property}";
        if (keys == null || keys.Length == 0) return "it has no keys";
        (int min, int max) = Arity(property);
        float last = float.NegativeInfinity;
        for (int i = 0; i < keys.Length; i++)
        {
            AnimationKey? k = keys[i];
            if (k == null) return $"key {i} is empty";
            if (!float.IsFinite(k.time) || k.time < 0f) return $"key {i} has time {k.time}; times are seconds from 0";
            if (k.time < last) return $"key {i} at {k.time} s comes before the key ahead of it; keys go in time order";
            last = k.time;
            int n = k.value?.Length ?? 0;
            if (n < min || n > max)
                return min == max
                    ? $"key {i} has {n} values; {property} takes {min}"
                    : $"key {i} has {n} values; {property} takes {min} or {max}";
            for (int j = 0; j < n; j++)
                if (!float.IsFinite(k.value![j])) return $"key {i} holds a value that is not a number";
        }
        return null;
    }
}

/// <summary>An animator state: tracks that play together, once (holding the last keys) or in a loop.</summary>
[Serializable]
public sealed class AnimationClipData
{
    public string name = "";
    public bool loop;
    /// <summary>Seconds; 0 takes the time of the last key of any track.</summary>
    public float length;
    public float speed = 1f;
    public AnimationTrack[] tracks = [];

    /// <summary>The state's length in seconds.</summary>
    public float duration
    {
        get
        {
            if (length > 0f && float.IsFinite(length)) return length;
            float max = 0f;
            if (tracks == null) return 0f;
            foreach (AnimationTrack? t in tracks)
            {
                if (t?.keys == null) continue;
                foreach (AnimationKey? k in t.keys)
                    if (k != null && k.time > max && float.IsFinite(k.time)) max = k.time;
            }
            return max;
        }
    }
}

/// <summary>A set of states, as stored in an animation file under content/animations/.</summary>
[Serializable]
public sealed class AnimationController
{
    public AnimationClipData[] states = [];
}
