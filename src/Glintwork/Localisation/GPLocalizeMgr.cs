using Glintwork.Strips;
namespace Glintwork.Localisation;

/// <summary>
/// Texts in the device's language. Reads the localisation tables once, when created (it lives in the first
/// scene and survives scene loads), picks the column of the device language and answers lookups by key.
/// </summary>
public sealed class GPLocalizeMgr : YaSingleMono<GPLocalizeMgr>
{
    public const string DefaultTable = "MultiLanguage";

    /// <summary>The single manager.</summary>
    public static GPLocalizeMgr? instance => Instance;

    /// <summary>The table resources to read, in order.</summary>
    public List<string> langFileNames = new();
    /// <summary>Key to text in the chosen language.</summary>
    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    public bool isReady;
    /// <summary>The answer for a key the table lacks.</summary>
    public string missingTextString = "";

    /// <summary>The language the texts were read for.</summary>
    public string Language { get; private set; } = "";

    protected override void Awake()
    {
        langFileNames.Add(DefaultTable);
        if (Instance == null)
        {
            base.Awake();
            isReady = false;
            DontDestroyOnLoad(SceneObject);
            InitMultilanguage();
        }
        else if (!ReferenceEquals(Instance, this))
        {
            DestroyImmediate(SceneObject);
        }
    }

    /// <summary>The text for <paramref name="key"/> in the device's language, or the empty text.</summary>
    public string GetLocalizedValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return localizedText.TryGetValue(key, out var text) ? text : missingTextString;
    }

    /// <summary>Lookup through the manager when there is one; the empty text otherwise.</summary>
    public static string Get(string key) => Instance is GPLocalizeMgr m ? m.GetLocalizedValue(key) : "";

    public bool GetIsReady() => isReady;

    public void InitMultilanguage()
    {
        if (LoadLocalizedText(SystemLanguageNames.Device())) isReady = true;
    }

    /// <summary>Reads every table for a language; false when a table stopped at a malformed line.</summary>
    public bool LoadLocalizedText(string langString)
    {
        Language = langString;
        localizedText.Clear();
        foreach (var file in langFileNames)
            if (!AddLocalFile(file, langString)) return false;
        return true;
    }

    /// <summary>
    /// Reads one table into <see cref="localizedText"/>. The table is product data and trusted: a line with
    /// too few cells or a repeated key stops the reading there (logged); the entries before it stay.
    /// A missing table adds nothing and is not an error.
    /// </summary>
    public bool AddLocalFile(string langFileName, string langString)
    {
        var text = Resources.LoadText(langFileName);
        if (text == null)
        {
            Log.Warn($"Localisation table {langFileName} is missing.");
            return true;
        }
        var lines = text.Split('\n');
        var header = lines[0].Split('\t');
        int column = 1;
        for (int c = 1; c < header.Length; c++)
        {
            if (header[c].StartsWith(langString, StringComparison.Ordinal)) { column = c; break; }
        }
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length < 2) continue;
            var cells = lines[i].Split('\t');
            if (cells.Length <= column)
            {
                Log.Error($"Localisation table {langFileName} line {i + 1}: no text in column {column}; reading stopped.");
                return false;
            }
            if (!localizedText.TryAdd(cells[0], cells[column].Replace("\\n", "\n", StringComparison.Ordinal)))
            {
                Log.Error($"Localisation table {langFileName} line {i + 1}: key {cells[0]} repeats; reading stopped.");
                return false;
            }
        }
        return true;
    }
}
