using System.Numerics;
using Platform.Core;

namespace TamselGameSet;

/// <summary>
/// The minimap: a camera hovering over the player's car and turning with it, an icon for the
/// player and one per opponent, each kept over its car after every frame.
/// </summary>
public sealed class MapManager : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public MapManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static MapManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public SceneObject? mapCam;
    public SceneObject? playerIcon;
    /// <summary>Opponent icons, hidden until shown; at least as many as the level has opponents.</summary>
    public SceneObject[] aiIcons = Array.Empty<SceneObject>();
    public SceneObject? _player;
    public MyAI[] _myAi = Array.Empty<MyAI>();
    public bool shouldUpdateIcons;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Run by the race controller a few seconds into the scene, once the field is in place.</summary>
    public IEnumerator<Wait> ShowAICarsMapIcon()
    {
        yield return Wait.Scaled(2f);
        shouldUpdateIcons = true;
        var gm = GameManager.Instance;
        _player = gm.Exists() ? gm!.GetPlayer() : null;
        var found = new List<MyAI>();
        SceneObject.FindAll(found);
        _myAi = found.ToArray();
        for (int i = 0; i < _myAi.Length && i < aiIcons.Length; i++)
            aiIcons[i]?.SwitchOn(true);
    }

    protected override void OnAfterFrame()
    {
        if (!shouldUpdateIcons) return;
        var player = _player;
        if (player.Exists())
        {
            if (mapCam != null) UpdateObjWithPlayer(mapCam, player!, 40f);
            if (playerIcon != null) UpdateObjWithPlayer(playerIcon, player!, 80f);
        }
        int n = Math.Min(_myAi.Length, aiIcons.Length);
        for (int i = 0; i < n; i++)
        {
            var ai = _myAi[i];
            if (ai.Exists() && aiIcons[i] != null) UpdateObjWithPlayer(aiIcons[i], ai.Object, 90f);
        }
    }

    /// <summary>Puts <paramref name="objToUpdate"/> over <paramref name="objToFollow"/>, turned with its heading and pitched by <paramref name="xRotOffset"/>.</summary>
    public void UpdateObjWithPlayer(SceneObject objToUpdate, SceneObject objToFollow, float xRotOffset)
    {
        var target = objToFollow.Transform;
        var self = objToUpdate.Transform;
        var at = target.Position;
        float height = objToFollow.Tag == "AI" ? at.Y - 10f : self.Position.Y;
        self.Position = new Vector3(at.X, height, at.Z);
        var follow = target.Angles;
        self.Angles = new Vector3(follow.X + xRotOffset, follow.Y, self.Angles.Z);
    }
}
