using Truckline.Engine;

namespace Truckline.Game.Controls;

/// <summary>Holds the default bindings in a scene so that they can be looked at; no behaviour.</summary>
public sealed class SetupDefaultInputs : Component
{
    public DefaultInputsValues? defaultInputsValues;
    public bool SeeInspector;
}
