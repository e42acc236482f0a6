using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>Runs its click actions when a press that began on it is released on it.</summary>
public sealed class Button : Component
{
    private List<Action> _onClick = [];

    public bool interactable { get; set; } = true;

    /// <summary>True while a press that began on the button is held.</summary>
    public bool Pressed { get; internal set; }

    public int ClickCount { get; private set; }

    /// <summary>True while the pointer rests on the button and nothing covers it.</summary>
    public bool Hovered => World.Ui.Hovered(World) == this;

    /// <summary>True while the keyboard's Enter would press the button.</summary>
    public bool Focused => UiEvents.Focused(World) == this;

    public Button AddListener(Action action)
    {
        _onClick.Add(action);
        return this;
    }

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Clicks the button as a pointer would, if it can be clicked.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled)
            return;
        ClickCount++;
        foreach (var a in _onClick.ToArray())
            World.Guard(a, this);
    }

    protected internal override void OnCloned() => _onClick = [.. _onClick];
}
