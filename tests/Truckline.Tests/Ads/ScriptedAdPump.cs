using Truckline.Engine;

namespace Truckline.Tests.Ads;

/// <summary>Delivers a scripted network's events once a frame, as a real network's arrive in a running game.</summary>
public sealed class ScriptedAdPump : Component
{
    public ScriptedAdNetwork? network;

    protected internal override void Update() => network?.Frame();
}
