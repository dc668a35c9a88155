using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

public enum ButtonMode { Common, Check }

/// <summary>A component that catches touches, shows a pressed state and can be a check box.</summary>
public class UIButton : UIComponent
{
    private bool _selected;
    public UIButton() => Opaque = true;
    public ButtonMode Mode { get; set; } = ButtonMode.Common;
    public bool IsDown { get; internal set; }
    /// <summary>Played through the stage's sound source when the button is clicked.</summary>
    public Velk.Engine.Audio.AudioClip? Sound { get; set; }
    public float SoundVolume { get; set; } = 1f;

    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            GetController("button")?.SetSelectedPageSafe(value ? "down" : "up");
        }
    }

    /// <summary>The text of the child "title".</summary>
    public string Title
    {
        get => (GetChild("title") as UITextField)?.Text ?? "";
        set { if (GetChild("title") is UITextField t) t.Text = value; }
    }

    internal void Press(bool down)
    {
        IsDown = down;
        if (Mode == ButtonMode.Common) GetController("button")?.SetSelectedPageSafe(down ? "down" : "up");
    }

    internal void Clicked()
    {
        if (Mode == ButtonMode.Check)
        {
            Selected = !Selected;
            Dispatch(UIEvents.Changed);
        }
    }
}

internal static class ControllerExt
{
    public static void SetSelectedPageSafe(this UIController c, string page) => c.SelectedPage = page;
}
