/*
 * Checks that the step stored by an end-of-match wait survives a restart: one EngineLoop writes it
 * to a temporary PlayerPrefs file, then a second loop opens the same file and asks StartStep where
 * to begin.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class TutorialProgressTests
{
    [Fact]
    public void The_step_a_lesson_stores_is_in_the_profile_file_and_a_restarted_game_starts_there()
    {
        BattleFixture.ResetClassWideState();
        string profile = Path.Combine(Path.GetTempPath(), "fivefold-tutorial-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (new EngineLoop())
            {
                PlayerPrefs.Open(profile);
                var tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
                tutorial.tutorialStep = [new TutorialStep { hint = ["A"] }, new TutorialStep { hint = ["B"] }, new TutorialStep { hint = ["C"] }];
                tutorial.curTutorialStep = 1;
                // With step 1 current, the wait stores 2, the index of the step after it.
                tutorial.WaitUntilEndmatch();
                GameObject.DestroyImmediate(tutorial.gameObject);
            }

            // The game starts again: a new loop reads the same profile file.
            using (new EngineLoop())
            {
                PlayerPrefs.Open(profile);
                Assert.Equal(2, TutorialManager.StartStep(3));
                // A script of two steps has only indexes 0 and 1, so the stored 2 is out of range
                // and the start falls back to 0.
                Assert.Equal(0, TutorialManager.StartStep(2));
            }
        }
        finally
        {
            File.Delete(profile);
        }
    }
}
