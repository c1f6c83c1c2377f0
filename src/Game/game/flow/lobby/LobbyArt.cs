using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Flow;

/// <summary>The lobby's backdrop: Brannok at home in his cosy room, a sunny landscape outside the window.</summary>
internal static class LobbyArt
{
    private const float FloorTop = -330f;

    public static void Draw(Transform parent)
    {
        var art = new VectorArt(parent);
        DrawWall(art);
        DrawWindow(art, -215f, 330f);
        DrawPicture(art, 300f, 430f);
        DrawFloor(art);
        DrawLamp(art, 395f, -180f);
        DrawTable(art, -340f, -250f);
        DrawHero(art, 10f, -225f);
    }

    private static void DrawWall(VectorArt art)
    {
        art.Rect("Wall", 0f, (FloorTop + 960f) / 2f, 1080f, 960f - FloorTop, C("#FBE3C6"), C("#F4C99E"));
        for (var x = -480f; x <= 480f; x += 120f)
        {
            art.Rect("Stripe", x, (FloorTop + 960f) / 2f, 34f, 960f - FloorTop, C("#FFFFFF").WithAlpha(0.22f));
        }

        art.Rect("Skirting", 0f, FloorTop - 6f, 1080f, 34f, C("#E9A877"), C("#D48D5C"));
    }

    private static void DrawFloor(VectorArt art)
    {
        art.Rect("Floor", 0f, (FloorTop - 22f - 960f) / 2f, 1080f, 960f + FloorTop - 22f, C("#CD8A57"), C("#A25F36"));
        for (var y = FloorTop - 110f; y > -960f; y -= 105f)
        {
            art.Line("Plank", C("#8B4F2C").WithAlpha(0.35f), 5f, -540f, y, 540f, y);
        }

        art.Ellipse("RugEdge", 0f, -440f, 860f, 220f, C("#6B4CC4"));
        art.Ellipse("Rug", 0f, -440f, 800f, 180f, C("#9B7FE8"), C("#8263D8"));
        art.Ellipse("RugPattern", 0f, -440f, 520f, 100f, C("#C7B5FA").WithAlpha(0.55f));
    }

    private static void DrawWindow(VectorArt art, float x, float y)
    {
        var frame = art.Rect("WindowFrame", x, y, 440f, 520f, C("#FFF8EE"), C("#F0E2CF"), 26f);
        frame.Shadow = Shadow.Soft;
        art.Rect("Sky", x, y, 380f, 460f, C("#7FCBFF"), C("#D9F2FF"), 12f);
        art.Circle("Sun", x + 100f, y + 140f, 58f, C("#FFE27A"));
        art.Circle("SunGlow", x + 100f, y + 140f, 82f, C("#FFF2B3").WithAlpha(0.35f));
        art.Ellipse("Cloud", x - 90f, y + 150f, 150f, 56f, C("#FFFFFF"));
        art.Ellipse("Cloud", x - 40f, y + 170f, 110f, 66f, C("#FFFFFF"));
        art.Polygon("FarHill", C("#8FD27C"), C("#6DBA5E"), x - 190f, y - 230f, x - 190f, y - 40f, x - 80f, y + 10f, x + 40f, y - 50f, x + 190f, y + 20f, x + 190f, y - 230f);
        art.Polygon("NearHill", C("#5FB35A"), C("#47994A"), x - 190f, y - 230f, x - 190f, y - 120f, x - 30f, y - 70f, x + 110f, y - 130f, x + 190f, y - 110f, x + 190f, y - 230f);
        art.Rect("Trunk", x + 110f, y - 95f, 16f, 60f, C("#8B5A3C"));
        art.Circle("Tree", x + 110f, y - 50f, 46f, C("#3F8F45"));
        art.Rect("BarUpright", x, y, 16f, 460f, C("#FFF8EE"));
        art.Rect("BarAcross", x, y, 380f, 16f, C("#FFF8EE"));
        art.Rect("Sill", x, y - 270f, 500f, 40f, C("#F3E4CF"), C("#DCC7AA"), 12f);
        art.Polygon("CurtainLeft", C("#F07A7A"), C("#C9505C"), x - 250f, y + 285f, x - 150f, y + 285f, x - 175f, y + 40f, x - 150f, y - 250f, x - 260f, y - 250f);
        art.Polygon("CurtainRight", C("#F07A7A"), C("#C9505C"), x + 250f, y + 285f, x + 150f, y + 285f, x + 175f, y + 40f, x + 150f, y - 250f, x + 260f, y - 250f);
        art.Rect("Rod", x, y + 290f, 560f, 18f, C("#A8673F"), null, 9f);
    }

    private static void DrawPicture(VectorArt art, float x, float y)
    {
        var frame = art.Rect("PictureFrame", x, y, 250f, 210f, C("#C07B4C"), C("#9C5F37"), 14f);
        frame.Shadow = Shadow.Soft;
        art.Rect("Canvas", x, y, 206f, 166f, C("#FFE9C7"), C("#FFC9A0"), 6f);
        art.Polygon("Mountain", C("#8E7CE0"), C("#6C5AC8"), x - 103f, y - 83f, x - 30f, y + 30f, x + 10f, y - 10f, x + 50f, y + 50f, x + 103f, y - 83f);
        art.Polygon("Snow", C("#FFFFFF"), null, x + 50f, y + 50f, x + 36f, y + 28f, x + 50f, y + 34f, x + 64f, y + 28f);
        art.Circle("PictureSun", x - 60f, y + 45f, 18f, C("#FFB347"));
    }

    private static void DrawLamp(VectorArt art, float x, float y)
    {
        art.Circle("LampGlow", x, y + 170f, 190f, C("#FFE9A8").WithAlpha(0.28f));
        art.Ellipse("LampBase", x, y - 210f, 150f, 40f, C("#5B4A7A"));
        art.Rect("LampPole", x, y - 30f, 14f, 360f, C("#6E5C90"));
        art.Polygon("LampShade", C("#FFE08A"), C("#FFB84D"), x - 70f, y + 230f, x + 70f, y + 230f, x + 115f, y + 110f, x - 115f, y + 110f);
    }

    private static void DrawTable(VectorArt art, float x, float y)
    {
        art.Ellipse("TableShadow", x, y - 170f, 300f, 40f, C("#000000").WithAlpha(0.12f));
        art.Rect("LegLeft", x - 100f, y - 90f, 22f, 160f, C("#9C5F37"));
        art.Rect("LegRight", x + 100f, y - 90f, 22f, 160f, C("#9C5F37"));
        art.Rect("TableTop", x, y, 290f, 36f, C("#D89462"), C("#B87545"), 14f);
        art.Polygon("Pot", C("#F07A7A"), C("#C9505C"), x - 45f, y + 100f, x + 45f, y + 100f, x + 32f, y + 18f, x - 32f, y + 18f);
        art.Ellipse("Leaf", x - 40f, y + 150f, 60f, 110f, C("#58B45C"));
        art.Ellipse("Leaf", x + 40f, y + 150f, 60f, 110f, C("#4CA552"));
        art.Ellipse("Leaf", x, y + 175f, 60f, 130f, C("#66C46A"));
    }

    private static void DrawHero(VectorArt art, float x, float y)
    {
        art.Ellipse("HeroShadow", x, y - 170f, 300f, 60f, C("#2E1F66").WithAlpha(0.22f));
        art.Ellipse("FootLeft", x - 70f, y - 160f, 110f, 60f, C("#2F7FD6"));
        art.Ellipse("FootRight", x + 70f, y - 160f, 110f, 60f, C("#2F7FD6"));
        var body = art.Ellipse("Body", x, y, 300f, 340f, C("#7DCBFF"), C("#3E95EA"));
        body.Shadow = Shadow.Soft;
        art.Ellipse("Belly", x, y - 50f, 190f, 180f, C("#D9F0FF"), C("#B7DEFF"));
        art.Ellipse("ArmLeft", x - 150f, y - 10f, 70f, 130f, C("#56ACF2"));
        art.Ellipse("ArmRight", x + 150f, y - 10f, 70f, 130f, C("#56ACF2"));
        art.Circle("EyeLeft", x - 52f, y + 80f, 38f, C("#FFFFFF"));
        art.Circle("EyeRight", x + 52f, y + 80f, 38f, C("#FFFFFF"));
        art.Circle("PupilLeft", x - 44f, y + 76f, 18f, C("#2E1F66"));
        art.Circle("PupilRight", x + 60f, y + 76f, 18f, C("#2E1F66"));
        art.Circle("SparkLeft", x - 38f, y + 84f, 6f, C("#FFFFFF"));
        art.Circle("SparkRight", x + 66f, y + 84f, 6f, C("#FFFFFF"));
        art.Circle("CheekLeft", x - 95f, y + 25f, 22f, C("#FF8FB1").WithAlpha(0.6f));
        art.Circle("CheekRight", x + 95f, y + 25f, 22f, C("#FF8FB1").WithAlpha(0.6f));
        art.Line("Smile", C("#2E1F66"), 8f, x - 34f, y + 28f, x - 16f, y + 12f, x + 16f, y + 12f, x + 34f, y + 28f);
        art.Polygon("Tuft", C("#3E95EA"), null, x - 30f, y + 160f, x - 5f, y + 215f, x + 5f, y + 168f, x + 35f, y + 205f, x + 28f, y + 155f);
    }

    /// <summary>A cog for the options button, drawn around the parent's centre.</summary>
    public static void DrawGear(Transform parent, Color color, Color hole)
    {
        const int teeth = 8;
        var points = new float[teeth * 8];
        for (var i = 0; i < teeth * 4; i++)
        {
            // Each tooth: two points on the outer radius, two on the root radius.
            var angle = (i - 0.5f) * MathF.Tau / (teeth * 4);
            var radius = i % 4 is 0 or 1 ? 46f : 34f;
            points[2 * i] = radius * MathF.Cos(angle);
            points[(2 * i) + 1] = radius * MathF.Sin(angle);
        }

        var art = new VectorArt(parent);
        art.Polygon("Gear", color, null, points);
        art.Circle("GearHole", 0f, 0f, 15f, hole);
    }

    private static Color C(string hex) => Color.FromHex(hex);
}
