using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// Converters for field types the loader does not know itself (curves, gradients, ...), by exact
/// type. A converter reads the raw JSON, may read inner values through the given
/// <see cref="ValueReader"/>, and throws <see cref="SceneValueException"/> saying what it expected.
/// </summary>
public static class ValueConverters
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, (Func<JsonElement, ValueReader, object?> convert, string expected)> Converters = new();

    /// <summary>Registers (or replaces) the converter of <typeparamref name="T"/>; <paramref name="expected"/> is how designers are told the form ("a list of keys [time, value]").</summary>
    public static void Register<T>(Func<JsonElement, ValueReader, T> convert, string expected) =>
        Register(typeof(T), (v, r) => convert(v, r), expected);

    public static void Register(Type type, Func<JsonElement, ValueReader, object?> convert, string expected)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(convert);
        lock (Gate) Converters[type] = (convert, expected);
    }

    public static bool Unregister(Type type)
    {
        lock (Gate) return Converters.Remove(type);
    }

    internal static bool TryGet(Type type, out Func<JsonElement, ValueReader, object?> convert, out string expected)
    {
        lock (Gate)
        {
            if (Converters.TryGetValue(type, out var c))
            {
                (convert, expected) = c;
                return true;
            }
        }
        convert = null!;
        expected = "";
        return false;
    }
}
