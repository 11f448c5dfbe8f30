using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>The name asked for when a new track is saved for the first time: typed on the keyboard, Enter to save, Esc to go back.</summary>
public sealed partial class TrackEditor
{
    /// <summary>Longest name a track may have.</summary>
    public const int MaxNameLength = 32;

    private bool naming;
    private string typedName = "";
    private SceneObject? namePanel;
    private Text? nameText;

    /// <summary>True while the name of a new track is being typed.</summary>
    public bool IsNaming => naming;

    private void BeginNaming()
    {
        naming = true;
        typedName = "";
        if (namePanel == null)
        {
            namePanel = new SceneObject("NameTrack");
            namePanel.AddComponent<Canvas>().SortOrder = 20;
            namePanel.AddComponent<UIRect>().Stretch();
            var shade = UiKit.Rect(namePanel.Transform, "Shade", new Vector2(0.5f, 0.5f), new Vector2(1920, 1080));
            shade.GetComponent<UIRect>()!.Stretch();
            shade.AddComponent<Image>().Color = Rgba.Parse("#00000090");
            var box = UiKit.Rect(namePanel.Transform, "Box", new Vector2(0.5f, 0.5f), new Vector2(900, 360));
            var img = box.AddComponent<Image>();
            img.Color = UiKit.Panel;
            img.CornerRadius = 28;
            UiKit.Label(box.Transform, "Prompt", "Name your track", 44, new Vector2(0.5f, 1), new Vector2(840, 70), new Vector2(0, -30), bold: true);
            var field = UiKit.Rect(box.Transform, "Field", new Vector2(0.5f, 0.5f), new Vector2(760, 80), new Vector2(0, 10));
            var fi = field.AddComponent<Image>();
            fi.Color = Rgba.Parse("#0E131C");
            fi.CornerRadius = 14;
            nameText = UiKit.Label(field.Transform, "Name", "", 40, new Vector2(0.5f, 0.5f), new Vector2(740, 76));
            UiKit.Button(box.Transform, "NameCancel", "Cancel", new Vector2(0.5f, 0), new Vector2(220, 76), new Vector2(-130, 30), EndNaming, Quiet, 30f);
            UiKit.Button(box.Transform, "NameSave", "Save", new Vector2(0.5f, 0), new Vector2(220, 76), new Vector2(130, 30), ConfirmName, null, 30f);
        }
        namePanel.SetActive(true);
        ShowName();
    }

    private void EndNaming()
    {
        naming = false;
        namePanel?.SetActive(false);
    }

    private void ShowName()
    {
        if (nameText != null) nameText.Content = typedName + "_";
    }

    /// <summary>Types one key into the name (letters, digits, space; Backspace takes one back).</summary>
    private void HandleNameKeys(InputState input)
    {
        if (input.WasPressed(Key.Escape)) { EndNaming(); return; }
        if (input.WasPressed(Key.Enter)) { ConfirmName(); return; }
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Backspace) && typedName.Length > 0) typedName = typedName[..^1];
        if (typedName.Length < MaxNameLength)
        {
            for (var k = Key.A; k <= Key.Z; k++)
                if (input.WasPressed(k)) typedName += shift || typedName.Length == 0 || typedName[^1] == ' ' ? k.ToString() : k.ToString().ToLowerInvariant();
            for (var k = Key.D0; k <= Key.D9; k++)
                if (input.WasPressed(k)) typedName += (char)('0' + (k - Key.D0));
            if (input.WasPressed(Key.Space) && typedName.Length > 0 && typedName[^1] != ' ') typedName += ' ';
        }
        ShowName();
    }

    /// <summary>Types <paramref name="name"/> as the new track's name and saves it (what the keys do, for scripts and tests).</summary>
    public void SaveAs(string name)
    {
        typedName = name;
        ConfirmName();
    }

    private void ConfirmName()
    {
        string name = typedName.Trim();
        if (name.Length == 0) { SetStatus("Type a name first"); return; }
        EndNaming();
        SaveAsNew(name);
    }
}
