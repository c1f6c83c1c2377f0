using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Level;
using Brannok.Game.Tests.Economy;

namespace Brannok.Game.Tests.Level.End;

/// <summary>An economy world with the game state and the level-end popups, recording the level-flow messages they send.</summary>
public sealed class LevelEndWorld : IDisposable
{
    public LevelEndWorld(int coins, int lastOpenedLevel = 5, Action<Brannok.Services.Ads.AdServiceSettings>? ads = null)
    {
        World = new EconomyWorld(ads: ads, storedCoins: coins, lastOpenedLevel: lastOpenedLevel);
        World.InRuntime(() =>
        {
            new GameObject(nameof(LevelEndPopups)).AddComponent<LevelEndPopups>();
            MainMessageBus.OnLevelCompleted.Receive += () => Sent.Add("OnLevelCompleted");
            MainMessageBus.OnNextLevelClick.Receive += () => Sent.Add("OnNextLevelClick");
            MainMessageBus.OnExitClick.Receive += () => Sent.Add("OnExitClick");
            MainMessageBus.OnRestartLevelClick.Receive += fromEnd => Sent.Add($"OnRestartLevelClick({fromEnd})");
            var listener = new GameObject("Events").AddComponent<GameEventListener>();
            listener.OnEvent.AddListener(Broadcast.Add);
        });
        World.Frames();
    }

    public EconomyWorld World { get; }

    public List<string> Sent { get; } = [];

    public List<string> Broadcast { get; } = [];

    public int Coins => World.Currency.Count;

    /// <summary>Raises the level content's game event and runs the frames that bring the popup up.</summary>
    public T Show<T>(string gameEvent) where T : Component
    {
        World.InRuntime(() => GameEventMessage.Send(gameEvent));
        World.Seconds(0.5);
        return World.InRuntime(() => EngineObject.FindObjectOfType<T>())!;
    }

    /// <summary>Taps the centre of a button where it is drawn; false when it is not on screen.</summary>
    public bool Tap(Component button)
    {
        var queued = EventSystem.For(World.Runtime).InjectClick(button);
        World.Frames(2);
        return queued;
    }

    /// <summary>Presses the same button twice within one press-release pair of frames.</summary>
    public void DoubleTap(Component button)
    {
        var point = EventSystem.For(World.Runtime).ReferencePointOf(button)!.Value;
        var pointer = Brannok.Engine.Input.Pointer.For(World.Runtime);
        pointer.InjectClick(point);
        pointer.InjectClick(point);
        World.Frames(4);
    }

    public bool IsVisible(string popupName) => World.InRuntime(() => Popups.GetVisible(popupName)) is not null;

    public void Dispose() => World.Dispose();
}
