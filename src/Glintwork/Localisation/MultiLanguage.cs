using System.Reflection;

namespace Glintwork.Localisation;

/// <summary>
/// Puts the localised text of <see cref="key"/> into the label on its own scene object when it starts. The
/// label is the first other component on the object with a writable text property named "Content" (the UI
/// toolkit's text label) or "Text".
/// </summary>
public sealed class MultiLanguage : Behaviour
{
    public string key = "";

    static readonly string[] LabelProperties = ["Content", "Text"];

    protected override void Start()
    {
        string text = GPLocalizeMgr.Get(key);
        foreach (var c in SceneObject.Components)
        {
            if (c == this || c is Transform) continue;
            foreach (var propertyName in LabelProperties)
            {
                var p = c.GetType().GetProperty(propertyName, BindingFlags.Public | BindingFlags.Instance);
                if (p != null && p.PropertyType == typeof(string) && p.CanWrite)
                {
                    p.SetValue(c, text);
                    return;
                }
            }
        }
        Log.Warn($"MultiLanguage on '{Name}' found no text label for key {key}.");
    }
}
