using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Desktop.Scripting;

/// <summary>The texts a player can see now: non-empty labels that are active and not faded out, canvas by canvas in draw order.</summary>
public static class VisibleTexts
{
    public readonly record struct Entry(string Path, string Text);

    public static List<Entry> Collect(GameRuntime runtime)
    {
        var found = new List<Entry>();
        runtime.Ui.Layout();
        foreach (var canvas in runtime.Ui.Canvases)
            if (canvas.IsActiveAndEnabled) Walk(canvas.SceneObject, found);
        return found;
    }

    private static void Walk(SceneObject o, List<Entry> found)
    {
        if (!o.ActiveInHierarchy || o.Rect is { WorldOpacity: <= 0.01f }) return;
        if (o.GetComponent<Text>() is { IsActiveAndEnabled: true } t && t.Value.Length > 0 && t.Color.A > 0.01f)
            found.Add(new Entry(o.Path, t.Value));
        foreach (var child in o.Children) Walk(child, found);
    }

    /// <summary>One line a text: the object path, a tab, the text with line breaks written as \n.</summary>
    public static string Line(Entry e) => e.Path + "\t" + e.Text.Replace("\r", "").Replace("\n", "\\n");
}
