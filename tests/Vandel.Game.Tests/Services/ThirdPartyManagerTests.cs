/*
 * Checks the static calls of ThirdPartyManager for achievements, scores and their screens against
 * a fake games service that counts and records what reaches it. A test first chooses how the fake
 * answers, then adds the manager, because creating it already sets up the client and tries to sign
 * in. The calls after that go through the static methods, and the fake's records show what was
 * sent. The last tests replace the fake with no manager, a null client or the file-based one.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

public sealed class ThirdPartyManagerTests : IDisposable
{
    private readonly ServiceScene _world = new();
    private readonly FakeGamesClient _service = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The achievements are numbered 0 to 32. The 33 is written out here and in the checks below,
    /// so a new achievement has to be added to them by hand.
    /// </summary>
    private static IEnumerable<eAchievements> AllAchievements =>
        Enumerable.Range(0, 33).Select(i => (eAchievements)i);

    [Fact]
    public void The_client_is_set_up_once_but_every_creation_tries_to_sign_in()
    {
        _service.SignInMode = FakeGamesClient.SignInAnswer.Refused;

        _world.AddThirdParty(_service);
        // The second manager still causes a sign-in, but on the first client: _service counts two
        // sign-ins and only one set-up.
        _world.AddThirdParty(new FakeGamesClient()); // a later client is never used

        Assert.Equal(1, _service.InitializeCalls);
        Assert.Equal(1, _service.ActivateCalls);
        Assert.True(_service.DebugLog);
        Assert.Equal(2, _service.SignInCalls);
    }

    [Fact]
    public void Signed_in_every_achievement_reaches_its_own_identifier()
    {
        _world.AddThirdParty(_service);

        Assert.All(AllAchievements, a => Assert.True(ThirdPartyManager.UnlockAchievement(a)));

        Assert.Equal(33, _service.Progress.Count);
        // As many distinct identifiers as reports means that no two achievements share one, which
        // would make them unlock together on the service.
        Assert.Equal(33, _service.Progress.Select(p => p.Id).Distinct().Count());
        Assert.All(_service.Progress, p =>
        {
            Assert.Equal(100.0, p.Progress);
            Assert.False(string.IsNullOrEmpty(p.Id));
            Assert.NotEqual(ThirdPartyManager.INVALID_ID, p.Id);
            Assert.NotEqual(ThirdPartyManager.EndlessLeaderboardId, p.Id);
        });
        // The one sign-in is that of the creation; once signed in, the 33 unlocks do not ask
        // again.
        Assert.Equal(1, _service.SignInCalls);
    }

    /// <summary>
    /// 33 is the first number past the last achievement and -1 the one before the first, so both
    /// edges of the range are covered.
    /// </summary>
    [Theory]
    [InlineData(33)]
    [InlineData(-1)]
    public void An_unknown_achievement_reports_nothing_even_signed_in(int value)
    {
        _world.AddThirdParty(_service);

        Assert.False(ThirdPartyManager.UnlockAchievement((eAchievements)value));
        Assert.Empty(_service.Progress);
    }

    [Fact]
    public void An_answer_that_comes_later_reads_as_false()
    {
        _service.AnswersReportsAtOnce = false;
        _world.AddThirdParty(_service);

        // False here does not mean that nothing was sent: both reports reach the service, as the
        // last two checks show, but the answer is not there yet when the call returns.
        Assert.False(ThirdPartyManager.UnlockAchievement(eAchievements.eStage1));
        Assert.False(ThirdPartyManager.PostEndlessScore(12));
        Assert.Single(_service.Progress);
        Assert.Single(_service.Scores);
    }

    [Fact]
    public void Signed_out_each_call_tries_to_sign_in_and_does_nothing_else()
    {
        _service.SignInMode = FakeGamesClient.SignInAnswer.Refused;
        _world.AddThirdParty(_service);

        Assert.False(ThirdPartyManager.UnlockAchievement(eAchievements.eTutorial));
        Assert.False(ThirdPartyManager.PostEndlessScore(250));
        ThirdPartyManager.ShowAchievements();
        ThirdPartyManager.ShowEndlessLearderboard();
        Assert.False(ThirdPartyManager.ConnectToThirdParty());

        Assert.Empty(_service.Progress);
        Assert.Empty(_service.Scores);
        Assert.Empty(_service.LeaderboardsShown);
        Assert.Equal(0, _service.ShowAchievementsCalls + _service.LoadAchievementsCalls);
        Assert.Equal(0, _world.Scene.Preferences.GetInt(ThirdPartyManager.AutoAuthenticatePreference));
        Assert.Equal(6, _service.SignInCalls); // the creation and each of the five calls
    }

    [Fact]
    public void The_achievements_screen_does_not_open_by_itself_after_a_late_sign_in()
    {
        // Later leaves the sign-in open until CompleteSignIn is called, so the first request for
        // the screen falls into the time in between.
        _service.SignInMode = FakeGamesClient.SignInAnswer.Later;
        _world.AddThirdParty(_service);

        ThirdPartyManager.ShowAchievements();
        _service.CompleteSignIn();
        Assert.Equal(0, _service.ShowAchievementsCalls);

        // The player has to ask again: only this second request, made while signed in, loads the
        // achievements and shows them.
        ThirdPartyManager.ShowAchievements();
        Assert.Equal(1, _service.LoadAchievementsCalls);
        Assert.Equal(1, _service.ShowAchievementsCalls);
        Assert.Equal(1, _world.Scene.Preferences.GetInt(ThirdPartyManager.AutoAuthenticatePreference));
        // The preference file is already on disk without a flush by the test.
        Assert.True(File.Exists(Path.Combine(_world.DataPath, PreferenceStore.FileName)));
    }

    [Fact]
    public void The_endless_score_and_its_screen_go_to_the_endless_leaderboard()
    {
        _world.AddThirdParty(_service);

        // The largest int shows that the score is widened to long on its way without being
        // changed.
        Assert.True(ThirdPartyManager.PostEndlessScore(int.MaxValue));
        ThirdPartyManager.ShowEndlessLearderboard();

        Assert.Equal([((long)int.MaxValue, ThirdPartyManager.EndlessLeaderboardId)], _service.Scores);
        Assert.Equal([ThirdPartyManager.EndlessLeaderboardId], _service.LeaderboardsShown);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(-5)]
    public void The_completed_count_is_never_sent(int amount)
    {
        _service.SignInMode = FakeGamesClient.SignInAnswer.Refused;
        _world.AddThirdParty(_service);
        // The count is taken after the creation, whose set-up and sign-in are calls too; from here
        // on, none may be added.
        int before = _service.TotalCalls;

        Assert.False(ThirdPartyManager.PostChallengesCompleted(amount));
        Assert.Equal(before, _service.TotalCalls);
    }

    [Fact]
    public void Without_a_behaviour_there_is_no_service()
    {
        // No manager was added to the scene, so the static calls must cope without one. The
        // achievements screen returns nothing, and passes by not throwing.
        Assert.False(ThirdPartyManager.ConnectToThirdParty());
        Assert.False(ThirdPartyManager.UnlockAchievement(eAchievements.eStage1));
        Assert.False(ThirdPartyManager.PostEndlessScore(10));
        ThirdPartyManager.ShowAchievements();
    }

    [Fact]
    public void The_null_client_never_signs_in()
    {
        // This client is a real object that refuses everything. Passing null instead, as the next
        // test does, selects the client that keeps progress in a file.
        _world.AddThirdParty(new NullGamesServiceClient());

        Assert.False(ThirdPartyManager.ConnectToThirdParty());
        Assert.False(ThirdPartyManager.UnlockAchievement(eAchievements.eStage1));
        Assert.False(ThirdPartyManager.PostEndlessScore(10));
    }

    [Fact]
    public void Without_a_platform_client_progress_is_kept_in_the_data_folder()
    {
        _world.AddThirdParty(client: null);

        Assert.True(ThirdPartyManager.UnlockAchievement(eAchievements.eBoss2));
        Assert.True(ThirdPartyManager.PostEndlessScore(140));
        // The lower score is accepted too, but the best one stays: after 140 and then 90, the
        // reopened client reports 140.
        Assert.True(ThirdPartyManager.PostEndlessScore(90));

        // The restart finds what the game flushed as it quit.
        _world.Scene.Data.Flush();
        // A second DataFolder on the same path shares no memory with the first, so what it returns
        // must have come from disk. That is why the flush has to come before it.
        var reopened = new LocalGamesServiceClient(new DataFolder(_world.DataPath));
        reopened.Initialize(reopened.CreateDefaultConfiguration());
        Assert.True(File.Exists(Path.Combine(_world.DataPath, LocalGamesServiceClient.FileName)));
        Assert.Equal(140, reopened.GetBestScore(ThirdPartyManager.EndlessLeaderboardId));
        // The identifier is spelled out because it is stored in the player's file; changing it in
        // the game would lose progress already saved, and fails here.
        Assert.Equal(100.0, reopened.GetProgress("vandel.achievement.boss2"));
    }
}
