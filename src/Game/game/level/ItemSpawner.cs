/*
 * Reacts to named game events: Awake subscribes OnGameEvent, which hands restart names to PutBack
 * and spawn names to Spawn. Start records each prop's local position, and PutBack relies on that
 * record, so Start has to run before the first restart. Spawn hangs a prop on a bone and may
 * release it after a delay. The delayed steps are routines that check the object still exists
 * before they touch it.
 */
using System.Collections;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;
using Brannok.Engine;
using Brannok.LevelContract;

namespace Brannok.Game.Level;

/// <summary>
/// Props the hero picks up: "Spawn" events attach a prop to one of the hero's bones ("bone_" + N), and
/// "RestartStage"/"RestartLevel" events put every prop back where it started.
/// </summary>
public sealed class ItemSpawner : Component
{
    private const float ReappearDelay = 0.2f;

    [ContentField]
    private List<LevelItem> _itemList = [];

    [ContentField]
    private Transform? _container = null;

    private Transform? _target;

    public IReadOnlyList<LevelItem> Items => _itemList;

    public void OnGameEvent(string eventName)
    {
        // Restart names are tested first, so a name that holds both a restart event and "Spawn"
        // only puts the props back.
        if (eventName.Contains(LevelEvents.RESTART_STAGE, StringComparison.Ordinal) || eventName.Contains(LevelEvents.RESTART_LEVEL, StringComparison.Ordinal))
        {
            PutBack();
        }
        else if (eventName.Contains("Spawn", StringComparison.Ordinal))
        {
            Spawn(eventName);
        }
    }

    protected override void Awake() => GameEventBinding.Listen(this, OnGameEvent);

    protected override void Start()
    {
        foreach (var item in _itemList)
        {
            if (item.Item != null)
            {
                item.StartPos = item.Item.LocalPosition;
            }
        }
    }

    private void PutBack()
    {
        foreach (var item in _itemList)
        {
            if (item.Item == null)
            {
                continue;
            }

            // The parent changes first because StartPos is a local position: set while still under
            // a bone, it would be measured from the bone.
            item.Item.SetParent(_container, worldPositionStays: false);
            item.Item.LocalPosition = item.StartPos;
            StartRoutine(Reappear(item.Item.GameObject));
        }
    }

    private static IEnumerator Reappear(GameObject item)
    {
        yield return new WaitForSecondsRealtime(ReappearDelay);
        if (!item.IsDestroyed)
        {
            item.SetActive(true);
        }
    }

    private void Spawn(string eventName)
    {
        // The first number is the index in the item list and the second the bone: 2 and 5 hang
        // item 2 on "bone_5". With fewer than two numbers the event is ignored.
        var numbers = EventNumbers.Extract(eventName);
        if (numbers.Count < 2)
        {
            return;
        }

        var (index, bone) = (numbers[0], numbers[1]);
        if (index >= _itemList.Count || _itemList[index].Item is not { } item)
        {
            Log.Error($"ItemSpawner item {index} not found");
            return;
        }

        _target = null;
        _target = FindBone(Transform, "bone_" + bone);
        if (_target == null)
        {
            Log.Error("ItemSpawner bone_" + bone + " not found");
        }

        item.SetParent(_target, worldPositionStays: false);
        var deparentTime = _itemList[index].DeparentTime;
        // Zero starts no timer, so the prop stays attached until another event moves it.
        if (deparentTime != 0f)
        {
            StartRoutine(Deparent(item, deparentTime));
        }
    }

    private static IEnumerator Deparent(Transform item, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (!item.GameObject.IsDestroyed)
        {
            // Keeping the world position leaves the prop where the bone had carried it.
            item.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>The direct children first; then, in order, below each child that has children, depth first.</summary>
    internal static Transform? FindBone(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        foreach (var child in parent.Children)
        {
            if (child.ChildCount > 0 && FindBone(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
