using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// Reports a press of its button to the game controller by the button object's name, which is
/// how every navigation button says what it does.
/// </summary>
public sealed class ClickButton : Component
{
    private Button? button;
    private Action? listener;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        listener = Click;
        button?.OnClick.AddListener(listener);
    }

    protected override void OnDestroy()
    {
        if (listener != null) button?.OnClick.RemoveListener(listener);
    }

    public void Click() => GameController.instance?.OnClickBtn(SceneObject);
}
