/*
 * Boots the shipped game with hasEnteredGame already set and follows the menu loop from the title
 * through the level choice into a level. One AudioSource reference is kept for the whole walk, so
 * the later checks concern the very source that played on the title. Waiting is done in simulated
 * seconds on the headless host.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Content.Tests.House;

public sealed class MenuMusicTests
{
    [Fact]
    public void The_loop_plays_on_the_title_and_in_Pips_room_and_is_gone_before_a_level_tune_starts()
    {
        using var game = new ShippedGame(s => s.SetInt("hasEnteredGame", 1));
        Assert.True(game.Boot());
        AudioSource loop = game.Find<AudioSource>("MenuMusic");
        game.host.RunSeconds(1.5f);
        Assert.True(loop.isPlaying);
        Assert.Equal("Music", loop.outputAudioMixerGroup!.name);
        Assert.Equal(game.Find<MenuMusic>("MenuMusic").volume, loop.volume, 3);

        game.Click("StartButton");
        Assert.True(game.host.RunUntil(() => game.Active == 3 && !game.Find<CanvasGroup>("InputBlocker").blocksRaycasts, 3f));
        game.host.RunSeconds(1f);
        Assert.True(loop.isPlaying);

        // Into the group: silent from the moment the climb starts, and never under a level's tune.
        game.Find<Button>("Group1Button").interactable = true;
        game.Click("Group1Button");
        game.host.RunSeconds(0.5f);
        game.Click("GoButton");
        bool overlapped = false;
        // The flag is updated before the condition returns, so the evaluation that ends the wait,
        // with the tune just started, is checked for overlap too.
        Assert.True(game.host.RunUntil(() =>
        {
            overlapped |= loop.isPlaying && LevelPlay.Current()?.source is { isPlaying: true };
            return LevelPlay.Current()?.source is { isPlaying: true };
        }, 10f), "the level's tune never started");
        Assert.False(overlapped);
        Assert.False(loop.isPlaying);
        Assert.Empty(game.Complaints);
    }
}
