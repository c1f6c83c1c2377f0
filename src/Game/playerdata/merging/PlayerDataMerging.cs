using Brannok.Game.Bus;

namespace Brannok.PlayerData;

/// <summary>
/// Decides whether a fresh server copy is merged: a copy that was ever written and differs from the local
/// store is broadcast as <see cref="MainMessageBus.OnDataMerge"/>, and each owner merges its part by its own rule.
/// </summary>
public sealed class PlayerDataMerging : MonoSingleton<PlayerDataMerging>
{
    /// <summary>The last snapshot received.</summary>
    public PlayerMergingData? _mergeData { get; private set; }

    protected override void InitSingleton() => DontDestroyOnLoad(GameObject);

    protected override void OnEnable() => MainMessageBus.OnUserDataUpdated.Receive += OnUserDataUpdated;

    protected override void OnDisable() => MainMessageBus.OnUserDataUpdated.Receive -= OnUserDataUpdated;

    private void OnUserDataUpdated(PlayerMergingData data)
    {
        _mergeData = data;
        if (data == null || !data.IsCorrectData() || PrefsStore.Instance is not { } prefs || data.IsActualData(prefs))
        {
            return;
        }

        MainMessageBus.OnDataMerge.Send(data);
    }
}
