namespace Glintwork.Localisation;

/// <summary>Puts the localised text of <see cref="key"/> into the text label on its own scene object when it starts.</summary>
public sealed class MultiLanguage : Behaviour
{
    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label == null)
        {
            Log.Warn($"MultiLanguage on '{Name}' has no text label for key {key}.");
            return;
        }
        label.Content = GPLocalizeMgr.Get(key);
    }
}
