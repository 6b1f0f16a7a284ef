using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Dialogue;

/// <summary>Builders for trigger scenes: a 4 x 4 trigger box whose top-left corner is at (0, 4), and kinematic bodies walked in and out.</summary>
internal static class TriggerScene
{
    public static readonly Vector2 Inside = new(2f, 2f);
    public static readonly Vector2 Outside = new(-10f, 2f);

    public static LdtkDialogueTrigger AddTrigger(string iid, string lines, string onEnded = "", string flag = "", float delay = 0f,
        string linesEn = "")
    {
        var obj = new SceneObject("Trigger " + iid);
        obj.Transform.Position = new Vector3(0f, 4f, 0f);
        obj.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        var trigger = obj.AddComponent<LdtkDialogueTrigger>();
        trigger.ldtkEntityIid = iid;
        trigger.dialogueLines = lines;
        trigger.dialogueLinesEn = linesEn;
        trigger.onDialogueEndedEventRaw = onEnded;
        trigger.requiredFlagGateText = flag;
        trigger.dialogueDelaySeconds = delay;
        return trigger;
    }

    public static Rigidbody2D AddPlayer() => AddBody("Player", "Player");

    public static Rigidbody2D AddBody(string name, string tag = "Untagged")
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = new Vector3(Outside, 0f);
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
        return body;
    }

    /// <summary>Moves the body and steps long enough for a fixed step to report the overlap.</summary>
    public static void Walk(TestHost host, Rigidbody2D body, Vector2 to)
    {
        body.Position = to;
        body.Transform.Position = new Vector3(to, 0f);
        host.Step(3);
    }
}
