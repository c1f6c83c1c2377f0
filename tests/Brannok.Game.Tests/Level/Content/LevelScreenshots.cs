/*
 * Plays the chosen levels in a real window with correct answers and saves pictures on the way. The
 * event callback only notes a file name in pending; the condition that RunUntil checks before each
 * frame takes the shot, so the frame that sent the event has ended by then. The same condition
 * keeps the camera on the hero.
 */
using Brannok.Engine;
using Brannok.Engine.Raylib;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Tests.Level.Content;

/// <summary>
/// A developer's look at the level art: with BRANNOK_LEVEL_SHOTS set to a folder, and under xvfb-run,
/// saves "levelN-stageS.png" for every level, at each stage's choice and at the win. Skipped otherwise.
/// </summary>
public sealed class LevelScreenshots
{
    [FactWhenSet("BRANNOK_LEVEL_SHOTS")]
    public void Save_a_picture_of_every_stage()
    {
        var folder = Environment.GetEnvironmentVariable("BRANNOK_LEVEL_SHOTS")!;
        Directory.CreateDirectory(folder);
        // A comma-separated list of levels: "1,3" keeps levels 1 and 3, and unset or empty keeps
        // them all. Entries are compared as exact text, so a space after a comma stops a match.
        var only = Environment.GetEnvironmentVariable("BRANNOK_LEVEL_SHOTS_ONLY");
        foreach (var level in PackedLevels.Levels.Where(l => string.IsNullOrEmpty(only) || only.Split(',').Contains(l.ToString(System.Globalization.CultureInfo.InvariantCulture))))
        {
            using var player = new LevelPlayer(level);
            using var scope = player.Runtime.MakeCurrent();
            var camera = new GameObject("Camera").AddComponent<Camera>();
            var hero = player.Find("Level")!.Transform.Find("Character")!;
            using var window = WindowHost.Open(player.Runtime, "Level " + level, 540, 960);
            var shots = 0;
            var pending = (string?)null;
            player.OnEvent = name =>
            {
                if (name is "ButtonsShow" or "ShowWinPopup")
                {
                    pending = name == "ShowWinPopup" ? $"level{level}-win.png" : $"level{level}-stage{++shots}.png";
                    // At the win the answer is queued too, but the run ends before it is due.
                    player.SendSoon("OnBtnCorrect");
                }
            };
            player.RunUntil(() =>
            {
                camera.Transform.LocalPosition = hero.Position;
                if (pending != null)
                {
                    window.SaveScreenshot(Path.Combine(folder, pending));
                    pending = null;
                }

                return player.Events.Contains("ShowWinPopup") && pending == null;
            });
        }
    }
}
