/*
 * Plays a timed effect whenever the win popup is shown. OnPopupShown ends any earlier run and
 * starts Celebrate, which creates a canvas, fills it with confetti and moves every piece frame by
 * frame until the time is up. Partway in, LaunchCoins adds the coins, and Fly places each one from
 * its own start time. Everything drawn is a child of the canvas held in _canvas, so Clear removes
 * it all by destroying that one object.
 */
using System.Collections;
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Economy;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Level;

namespace Brannok.Game.Presentation;

/// <summary>
/// The win's little party (a long-lived main-scene component): when the win popup comes in, confetti rains
/// over the screen and coins fly from the popup's reward into the coin counter. It all plays on unscaled time
/// over its own top canvas, which is gone again after <see cref="Seconds"/>.
/// </summary>
public sealed class WinCelebration : Component
{
    public const string CanvasName = "Celebration";
    public const int ConfettiCount = 56;
    public const int CoinCount = 8;
    public const float Seconds = 3.2f;
    public const float CoinFlightSeconds = 0.65f;

    /// <summary>Waited before the coins leave, so the popup has scaled in and its reward stands where it will stay.</summary>
    public const float CoinStartDelay = 0.4f;

    private static readonly Color[] Colours =
        [Color.FromHex("#FF6B6B"), Color.FromHex("#FFD43B"), Color.FromHex("#6CC15A"), Color.FromHex("#4A9FE0"), Color.FromHex("#B08AE0"), Color.FromHex("#FF8FB8")];

    /// <summary>
    /// The fixed seed gives a new component the same sequence of random values in each run.
    /// </summary>
    private readonly Random _random = new(30);
    private Canvas? _canvas;

    /// <summary>The overlay while a celebration plays; null otherwise.</summary>
    public Canvas? Playing => _canvas is { IsDestroyed: false } ? _canvas : null;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnEnable() => PopupManager.For(Runtime).PopupShown += OnPopupShown;

    protected override void OnDisable()
    {
        PopupManager.For(Runtime).PopupShown -= OnPopupShown;
        Clear();
    }

    private void OnPopupShown(UIPopup popup)
    {
        if (popup.PopupName != WinPopup.PopupName)
        {
            return;
        }

        // The old routine has to stop before a new one starts: it ends by calling Clear, which
        // works on the shared _canvas field and would destroy the new overlay.
        StopAllRoutines();
        Clear();
        StartRoutine(Celebrate(popup));
    }

    private IEnumerator Celebrate(UIPopup popup)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, order: 10_000, sortingLayer: SortingLayers.Popups);
        // Lets the overlay outlive a scene change made while it is still playing.
        DontDestroyOnLoad(canvas.GameObject);
        _canvas = canvas;
        // ToList creates the 56 papers once. Without it the query would run again at each foreach
        // and add 56 more every frame.
        var confetti = Enumerable.Range(0, ConfettiCount).Select(_ => Confetto(canvas.Transform)).ToList();
        var coins = new List<(RectTransform Coin, Vector2 From, Vector2 To, float Leaves)>();
        var elapsed = 0f;
        var coinsLaunched = false;
        // The second condition ends the routine if the canvas is destroyed from elsewhere, before
        // its children are touched again.
        while (elapsed < Seconds && !canvas.IsDestroyed)
        {
            var step = Runtime.Time.UnscaledDeltaTime;
            elapsed += step;
            foreach (var piece in confetti)
            {
                piece.Move(step, elapsed);
            }

            if (!coinsLaunched && elapsed >= CoinStartDelay)
            {
                coinsLaunched = true;
                // AddRange runs the iterator to its end at once, so all coins are created in this
                // frame and share the same start value.
                coins.AddRange(LaunchCoins(popup, canvas.Transform, elapsed));
            }

            foreach (var (coin, from, to, leaves) in coins)
            {
                Fly(coin, from, to, (elapsed - leaves) / CoinFlightSeconds);
            }

            yield return null;
        }

        Clear();
    }

    private IEnumerable<(RectTransform, Vector2, Vector2, float)> LaunchCoins(UIPopup popup, Transform canvas, float now)
    {
        var events = EventSystem.For(Runtime);
        var reward = popup.GameObject.FindChild("Panel/Coin")?.GetComponent<RectTransform>();
        var counter = FindObjectOfType<CurrencyUi>()?.GameObject.FindChild("Pill/Coin")?.GetComponent<RectTransform>();
        // If the reward, the counter or the screen position of either cannot be found, no coins
        // are launched and the confetti plays on alone.
        if (reward is null || counter is null || events.ReferencePointOf(reward) is not { } from || events.ReferencePointOf(counter) is not { } to)
        {
            yield break;
        }

        for (var i = 0; i < CoinCount; i++)
        {
            var coin = PopupKit.Coin(canvas, 90f, Vector2.Zero);
            // Anchoring at zero makes AnchoredPosition count from the canvas corner, to match the
            // reference points assigned to it.
            coin.AnchorMin = coin.AnchorMax = Vector2.Zero;
            coin.AnchoredPosition = from;
            coin.GameObject.SetActive(false);
            var spread = new Vector2((float)(_random.NextDouble() - 0.5) * 160f, (float)(_random.NextDouble() - 0.5) * 80f);
            // Coins leave 0.08 s apart from points up to 80 sideways and 40 up or down from the
            // reward. Launched at 0.4 s, the last leaves at 0.96 s and lands at 1.61 s, well
            // within Seconds.
            yield return (coin, from + spread, to, now + (i * 0.08f));
        }
    }

    /// <summary>A coin's flight at <paramref name="u"/> (0 leaving, 1 arrived): an arc up and over, shrinking into the counter.</summary>
    private static void Fly(RectTransform coin, Vector2 from, Vector2 to, float u)
    {
        // Hides a coin that is still waiting for its turn or has already arrived.
        if (u < 0f || u > 1f)
        {
            coin.GameObject.SetActive(u >= 0f && u <= 1f);
            return;
        }

        coin.GameObject.SetActive(true);
        // Fast at first, slow at the end: u = 0.5 gives 0.75, so three quarters of the curve's
        // parameter is covered in half the time.
        var eased = 1f - ((1f - u) * (1f - u));
        var control = ((from + to) / 2f) + new Vector2(-120f, 260f);
        // Three nested Lerps trace a quadratic Bézier curve, which is pulled towards the control
        // point without passing through it. At 0.75 the weights are 0.0625 for the start, 0.375
        // for the control point and 0.5625 for the counter.
        var a = Vector2.Lerp(from, control, eased);
        var b = Vector2.Lerp(control, to, eased);
        coin.AnchoredPosition = Vector2.Lerp(a, b, eased);
        coin.Transform.LocalScale = new Vector2(1f - (0.45f * eased));
    }

    private Piece Confetto(Transform canvas)
    {
        var colour = Colours[_random.Next(Colours.Length)];
        var paper = UIFactory.CreatePanel(canvas, "Confetto", colour, 4f);
        paper.RaycastTarget = false;
        var rect = paper.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(18f + (14f * (float)_random.NextDouble()), 30f + (16f * (float)_random.NextDouble()));
        // Papers start 40 to 740 above the top edge and fall at 520 to 940 a second, so they come
        // into view spread over about the first second and a half.
        rect.AnchoredPosition = new Vector2((float)_random.NextDouble() * Viewport.ReferenceWidth, Viewport.ReferenceHeight + 40f + ((float)_random.NextDouble() * 700f));
        return new Piece(rect,
            new Vector2(((float)_random.NextDouble() - 0.5f) * 160f, -520f - ((float)_random.NextDouble() * 420f)),
            ((float)_random.NextDouble() - 0.5f) * 720f,
            (float)_random.NextDouble() * MathF.Tau);
    }

    /// <summary>
    /// Can be called with nothing playing or after the canvas was destroyed elsewhere; the field
    /// ends up null either way.
    /// </summary>
    private void Clear()
    {
        if (_canvas is { IsDestroyed: false } canvas)
        {
            Destroy(canvas.GameObject);
        }

        _canvas = null;
    }

    /// <summary>One paper of confetti: it falls, drifts from side to side and tumbles.</summary>
    private sealed class Piece(RectTransform rect, Vector2 velocity, float spin, float phase)
    {
        public void Move(float step, float time)
        {
            // The sway is a sideways speed, not a position: a peak of 90 a second at this
            // frequency moves the paper about 22 units to either side of its drift. The random
            // phase keeps the papers from swaying together.
            var sway = MathF.Sin((time * 4f) + phase) * 90f;
            rect.AnchoredPosition += new Vector2((velocity.X + sway) * step, velocity.Y * step);
            rect.Transform.LocalRotation += spin * step;
            // Turning over: the paper narrows and widens as it tumbles.
            rect.Transform.LocalScale = new Vector2(MathF.Abs(MathF.Cos((time * 5f) + phase)) * 0.8f + 0.2f, 1f);
        }
    }
}
