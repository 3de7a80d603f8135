/*
 * Loads the gameplay scene once, lets it run for a second, then compares pixel rectangles of the
 * player, the hint and the coins at three window sizes. The player's outline comes as fractions of
 * the window and the other two from UiLayout in pixels, so the outline is scaled up before Overlap
 * compares them. The same scene is then stepped on until the hint is inactive.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>The first view of the city: the whole player with the street ahead, and the controls hint out of the way.</summary>
public class CityCameraTests
{
    [Fact]
    public void The_first_city_view_shows_the_whole_player_with_the_hint_clear_of_it_and_the_coins_until_it_fades()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.StepSeconds(1f);
        var player = Entity.FindWithTag("Player")!.GetComponent<PlayerCharacter>()!;
        var cb = player.GetComponent<CameraBehaviour>()!;
        Assert.Equal(CameraBehaviour.DefaultDistance, cb.CurrentCamDistance); // nothing behind the spawn pulls it in
        var canvas = Entity.Find("CityCanvas")!.Transform;
        var hint = canvas.FindDeep("Hint")!.Entity;
        var coins = canvas.FindDeep("Coins")!.Entity;

        foreach (var window in new[] { new Vector2(1280, 720), new Vector2(1920, 1080), new Vector2(1024, 768) })
        {
            var (min, max, _, _) = CameraBehaviourTests.Outline(player, window.X / window.Y);
            // Fractions become pixels here: in a 1280 wide window a min.X of 0.25 is 320.
            var body = new PixelRect(min.X * window.X, min.Y * window.Y, (max.X - min.X) * window.X, (max.Y - min.Y) * window.Y);
            var hintRect = UiLayout.RectOf(hint, window)!.Value;
            var coinRect = UiLayout.RectOf(coins, window)!.Value;
            Assert.True(body.X >= 0 && body.Right <= window.X && body.Y >= 0 && body.Bottom <= window.Y, $"{window}: the player {body} leaves the view");
            Assert.True(hintRect.X >= 0 && hintRect.Right <= window.X && hintRect.Y >= 0 && hintRect.Bottom <= window.Y, $"{window}: the hint {hintRect} is cut");
            Assert.False(Overlap(hintRect, body), $"{window}: the hint {hintRect} covers the player {body}");
            Assert.False(Overlap(hintRect, coinRect), $"{window}: the hint {hintRect} covers the coins {coinRect}");
        }

        // Read for a few seconds, then gone.
        t.StepSeconds(6f);
        // About 7 s of game time have passed since loading; the second check comes at about 9.5 s,
        // so the hint must go between the two.
        Assert.True(hint.ActiveInHierarchy);
        t.StepSeconds(2.5f);
        Assert.False(hint.ActiveInHierarchy);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: a.Right 100
    /// against b.X 100 gives false.
    /// </summary>
    static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
