/*
 * Builds the bar as one root element holding two numbered discs and a row of segments, and wires
 * the pieces into the LevelProgressUi it returns. Each segment adds its track and its inner fill
 * to the parallel lists of that component, and its track to SegmentRow as well. The bar comes back
 * reset and inactive, so nothing shows until its GameObject is activated.
 */
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Level.UI;

/// <summary>Builds the stage progress bar at the top of "LevelCoreScene": this level's number, three segments, the next level's number.</summary>
public static class StageProgressView
{
    private const float SegmentWidth = 170f;
    private const float SegmentGap = 20f;

    public static LevelProgressUi Create(Transform parent)
    {
        var root = UIFactory.CreateElement(parent, "StageProgress");
        // Below the coin counter at the top right.
        root.Place(new Vector2(0.5f, 1f), new Vector2(900f, 140f), new Vector2(0f, -250f));
        var progress = root.GameObject.AddComponent<LevelProgressUi>();
        var row = root.GameObject.AddComponent<SegmentRow>();
        row.Spacing = SegmentGap;
        // The discs are 130 wide and centred 370 from the middle, so their inner edges lie at 305,
        // 30 beyond the outer edges of the segments at 275.
        progress._currentLevelText = LevelDisc(root.Transform, "CurrentLevel", -370f, Color.FromHex("#FFB347"), Color.FromHex("#FF8A1F"));
        progress._nextLevelText = LevelDisc(root.Transform, "NextLevel", 370f, Color.FromHex("#B9AEDB"), Color.FromHex("#9487C4"));
        for (var i = 0; i < LevelProgressUi.SEGMENTS; i++)
        {
            // Steps of 190 put the three segments at -190, 0 and 190. The "- 1" centres exactly
            // three; another SEGMENTS count would need a different shift.
            var x = (i - 1) * (SegmentWidth + SegmentGap);
            var track = UIFactory.CreatePanel(root.Transform, "Segment" + i, Color.FromHex("#EDE6FB"), 22f, Shadow.Soft with { Softness = 10f, Offset = new Vector2(0f, -4f) });
            track.OutlineColor = Color.White;
            track.OutlineWidth = 5f;
            track.RaycastTarget = false;
            track.RectTransform.Place(new Vector2(0.5f), new Vector2(SegmentWidth, 44f), new Vector2(x, 0f));
            var done = UIFactory.CreatePanel(track.Transform, "Done", Color.FromHex("#8EE35A"), 18f);
            done.ColorBottom = Color.FromHex("#4CB030");
            done.RaycastTarget = false;
            done.RectTransform.Stretch(6f, 6f, 6f, 6f);
            // Both lists grow once per pass, so the same index means the same segment in each.
            progress._segmentObjects.Add(track.GameObject);
            row.Segments.Add(track.RectTransform);
            progress._imageObjects.Add(done.GameObject);
        }

        // Reset comes after the loop, when the lists and both labels are filled in.
        progress.ResetState();
        root.GameObject.SetActive(false);
        return progress;
    }

    private static UIText LevelDisc(Transform parent, string name, float x, Color top, Color bottom)
    {
        var disc = UIFactory.CreatePanel(parent, name, top, 65f, Shadow.Soft);
        disc.ColorBottom = bottom;
        disc.OutlineColor = Color.White;
        disc.OutlineWidth = 6f;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0.5f), new Vector2(130f), new Vector2(x, 0f));
        var label = UIFactory.CreateText(disc.Transform, "Number", "1", 64f, Color.White, bold: true);
        label.WordWrap = false;
        label.ShadowColor = bottom.WithAlpha(0.8f);
        label.RectTransform.Stretch();
        return label;
    }
}
