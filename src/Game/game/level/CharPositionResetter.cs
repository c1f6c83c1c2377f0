using System.Numerics;
using Brannok.Engine.Logging;
using Brannok.Engine;
using Brannok.LevelContract;

namespace Brannok.Game.Level;

/// <summary>
/// Puts the hero at a stage's start on "GOTO 1 stage" .. "GOTO 3 stage", or at the origin on "GOTO reset",
/// at the end of the frame of the event (after every per-frame update, so animations of that frame lose).
/// </summary>
public sealed class CharPositionResetter : Component
{
    public List<Vector2> stageStartPositions = [];

    public Transform? Character;

    public bool inUse;

    /// <summary>Index into <see cref="stageStartPositions"/>, or -1 for the origin.</summary>
    public int posInd = -1;

    public void OnGameEvent(string eventName)
    {
        if (LevelEvents.TryParseGotoStage(eventName, out var stage))
        {
            posInd = stage - 1;
            inUse = true;
        }
        else if (eventName == LevelEvents.GOTO_RESET)
        {
            posInd = -1;
            inUse = true;
        }
    }

    protected override void Awake() => GameEventBinding.Listen(this, OnGameEvent);

    protected override void LateUpdate()
    {
        if (!inUse)
        {
            return;
        }

        inUse = false;
        if (Character == null)
        {
            return;
        }

        if (posInd < 0)
        {
            Character.LocalPosition = Vector2.Zero;
        }
        else if (posInd < stageStartPositions.Count)
        {
            Character.LocalPosition = stageStartPositions[posInd];
        }
        else
        {
            Log.Error($"CharPositionResetter has no start position for stage {posInd + 1}");
        }
    }
}
