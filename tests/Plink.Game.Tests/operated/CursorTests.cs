/*
 * Checks which pointer image the operated pieces ask CursorManager for, and when they give it
 * back. WithManager builds a level holding a manager and one piece; the tests send mouse reports
 * through OperatedFixture and read the image from the static Cursor. The manager instance and the
 * Cursor state are both static, so they are reset before each scene is built.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Operated;

public class CursorTests
{
    private static readonly Sprite[] Images =
        new[] { "Default", "Rotate", "Horizontal", "Vertical" }.Select(n => new Sprite { name = n, width = 32, height = 32 }).ToArray();

    /// <summary>
    /// The resets must come before the fixture is built. The first manager keeps its place, so an
    /// instance left by an earlier test would make the new one remove itself. After the reset
    /// Cursor.image is null, which lets a test tell "never asked" from "asked for Default".
    /// </summary>
    private static OperatedFixture WithManager(Action<OperatedFixture, GameObject> addPiece)
    {
        GameStatics.Reset();
        Cursor.Reset();
        return OperatedFixture.With((fx, go) =>
        {
            new GameObject("Cursors").AddComponent<CursorManager>().CursorList = Images;
            addPiece(fx, go);
        });
    }

    [Fact]
    public void The_first_manager_stays_and_a_second_removes_only_itself()
    {
        using var f = WithManager((_, _) => { });
        CursorManager first = CursorManager.instance!;
        var other = new GameObject("More cursors");
        other.AddComponent<CursorManager>();
        // A frame passes so that the removal has taken effect before the component is looked for.
        // Its game object has to survive, since other components may sit on it.
        f.Frames(1);
        Assert.Same(first, CursorManager.instance);
        Assert.Null(other.GetComponent<CursorManager>());
        Assert.True(other.activeSelf);

        CursorManager.ChangeCursor(CursorManager.CursorType.Default);
        Assert.Equal("Default", Cursor.image?.name);   // the list's image, not the system pointer
        Assert.Equal(Vector2.zero, Cursor.hotspot);
        Assert.Equal(CursorMode.Auto, Cursor.mode);
    }

    [Fact]
    public void A_turning_piece_asks_for_its_pointer_on_hover_and_drag_and_gives_it_back_when_released()
    {
        RotateByAxis rotor = null!;
        using var f = WithManager((fx, go) =>
        {
            rotor = go.AddComponent<RotateByAxis>();
            rotor.rotateAxis = fx.axis;
            rotor.upLevels = 2;
            rotor.downLevels = -2;
        });
        f.judge.stoped = true;
        f.Enter(rotor);   // whatever the stopped state
        Assert.Equal("Rotate", Cursor.image?.name);
        // Without a drag, leaving the piece restores the default pointer at once. During a drag,
        // leaving changes nothing and the release does it instead.
        f.Exit(rotor);
        Assert.Equal("Default", Cursor.image?.name);

        f.judge.stoped = false;
        f.PointAtAngle(0);
        f.Press(rotor);
        f.Exit(rotor);   // leaving while dragged keeps the pointer
        f.Frames(2);
        Assert.Equal("Rotate", Cursor.image?.name);
        f.Release(rotor);
        f.Frames(1);
        Assert.Equal("Default", Cursor.image?.name);
    }

    [Fact]
    public void A_turning_piece_with_one_bound_at_0_turns_but_shows_no_pointer_or_hint()
    {
        RotateByAxis rotor = null!;
        OptionalActionUI icon = null!;
        using var f = WithManager((fx, go) =>
        {
            rotor = go.AddComponent<RotateByAxis>();
            rotor.rotateAxis = fx.axis;
            // A turning piece needs room both ways before it shows pointer and hint: with bounds 2
            // and -2 the pointer appears, with 2 and 0 it does not. Turning itself still works,
            // and the drag to 25 degrees ends on level 2.
            rotor.upLevels = 2;
            rotor.downLevels = 0;
            var hint = new GameObject("Hint");
            new GameObject("Picture").AddComponent<Image>().transform.SetParent(hint.transform, false);
            icon = hint.AddComponent<OptionalActionUI>();
            icon._state = OptionalActionUI.OptionalActionUIState.NotDisplayed;
            rotor._ui = icon;
        });
        f.Enter(rotor);
        f.PointAtAngle(0);
        f.Press(rotor);
        f.PointAtAngle(25);
        f.Frames(5);
        // Checked while the piece is still held, after both hover and press had their chance to
        // ask for an image.
        Assert.Null(Cursor.image);
        Assert.Equal(OptionalActionUI.OptionalActionUIState.NotDisplayed, icon._state);
        f.Release(rotor);
        Assert.Equal(2, rotor.currentLevel);
    }

    [Theory]
    [InlineData(MoveInTrack.dir.X, "Horizontal")]
    [InlineData(MoveInTrack.dir.Y, "Vertical")]
    public void A_track_piece_asks_for_the_pointer_of_its_axis(MoveInTrack.dir d, string image)
    {
        MoveInTrack track = null!;
        using var f = WithManager((_, go) =>
        {
            track = go.AddComponent<MoveInTrack>();
            track._dir = d;
            track.unitDis = 1;
            track.upLevels = 1;
        });
        f.Enter(track);
        Assert.Equal(image, Cursor.image?.name);
        // Wipes the image set by the hover, so the next check shows that the press asks for it
        // too.
        Cursor.Reset();
        f.PointAt(new Vector3(2, 0, 0));
        f.Press(track);
        f.Frames(1);
        Assert.Equal(image, Cursor.image?.name);
        f.Release(track);
        f.Frames(1);
        Assert.Equal("Default", Cursor.image?.name);
    }

    [Fact]
    public void Without_a_manager_the_pointer_stays_as_it_is()
    {
        GameStatics.Reset();
        Cursor.Reset();
        using var host = new HeadlessHost();
        // With no instance the request must pass without an exception and leave the image null.
        CursorManager.ChangeCursor(CursorManager.CursorType.Rotate);
        Assert.Null(Cursor.image);
    }
}
