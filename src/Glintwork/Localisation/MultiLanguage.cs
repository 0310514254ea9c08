using System.Reflection;

namespace Glintwork.Localisation;

/// <summary>
/// Puts the localised text of <see cref="key"/> into the label on its own scene object when it starts. The
/// label is the first component with a writable text property named "Text" (the UI toolkit's text label).
/// </summary>
public sealed class MultiLanguage : Behaviour
{
    public string key = "";

    protected override void Start()
    {
        string text = GPLocalizeMgr.Get(key);
        foreach (var c in SceneObject.Components)
        {
            if (c == this) continue;
            var p = c.GetType().GetProperty("Text", BindingFlags.Public | BindingFlags.Instance);
            if (p != null && p.PropertyType == typeof(string) && p.CanWrite)
            {
                p.SetValue(c, text);
                return;
            }
        }
        Log.Warn($"MultiLanguage on '{Name}' found no text label for key {key}.");
    }
}
