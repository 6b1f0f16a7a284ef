/*
 * Checks the wiring and lifetime rules of graph nodes: what destroying a node or the whole graph
 * does to its neighbours, and which connections are refused. The tests never sample a pose; they
 * look at validity, inputs and exceptions.
 */
using Zelka.Engine.Animation;
using static Zelka.Engine.Tests.Animation.PoseFixture;

namespace Zelka.Engine.Tests.Animation;

public sealed class AnimationGraphTests
{
    private readonly AnimationGraph _graph = new("test");

    [Fact]
    public void DestroyingANodeEmptiesTheInputItFedAndLeavesItsOwnInputsAlive()
    {
        var mixer = _graph.CreateMixer(2);
        var upper = _graph.CreateMixer(1);
        var player = _graph.CreateClipPlayer(HoldRotation("a", 1, Spine));
        // The mixer sits in the middle of a chain, fed by the player and feeding the upper mixer,
        // so its destruction is seen from both sides.
        upper.ConnectInput(0, mixer);
        mixer.ConnectInput(1, player, 0.5f);

        mixer.Destroy();

        Assert.False(mixer.IsValid);
        Assert.Null(upper.GetInput(0));
        Assert.True(player.IsValid);
        Assert.Throws<InvalidOperationException>(() => mixer.SetInputWeight(0, 1));
        // The player lost its consumer with the mixer, so it is free to feed another node.
        upper.ConnectInput(0, player);
        Assert.Same(player, upper.GetInput(0));
    }

    [Fact]
    public void DestroyingTheGraphInvalidatesEveryNode()
    {
        var player = _graph.CreateClipPlayer(HoldRotation("a", 1, Spine));

        _graph.Destroy();

        Assert.False(_graph.IsValid);
        Assert.False(player.IsValid);
        Assert.Throws<InvalidOperationException>(() => player.Time = 0);
        Assert.Throws<InvalidOperationException>(() => _graph.CreateMixer(1));
        // Destroying twice is an error, not a silent no-op.
        Assert.Throws<InvalidOperationException>(() => _graph.Destroy());
    }

    [Fact]
    public void ConnectionsThatWouldShareANodeOrMakeACycleAreRefused()
    {
        var a = _graph.CreateMixer(1);
        var b = _graph.CreateMixer(1);
        var player = _graph.CreateClipPlayer(HoldRotation("a", 1, Spine));
        a.ConnectInput(0, player);
        b.ConnectInput(0, a);

        // In turn: a node that already feeds another, a link that would close a loop between a and
        // b, and a node owned by a different graph.
        Assert.Throws<InvalidOperationException>(() => b.ConnectInput(0, player));
        Assert.Throws<InvalidOperationException>(() => a.ConnectInput(0, b));
        Assert.Throws<InvalidOperationException>(() => a.ConnectInput(0, new AnimationGraph("other").CreateMixer(0)));
    }
}
