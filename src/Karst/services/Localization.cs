using System.Globalization;
using System.Text.RegularExpressions;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Logging;
using Karst.Engine.Storage;

namespace Karst;

/// <summary>
/// Texts by key in the current language, from the comma-separated table "Localization.csv" loaded
/// through the asset-bundle manager: row 0 names the languages (cell 0 heads the keys), each further
/// row is a key and its text per language. The chosen language is stored in the setting
/// "Karst.Core.Localization.language" and survives restarts; registered <see cref="LocalizedText"/>
/// components show their text again after each change. A table that breaks the rules (no "zh-cn"
/// column, a language or a key twice, a short row, unbalanced quotes) is reported once per problem,
/// with its row, and the rest of it loads. Main thread only.
/// </summary>
public static partial class Localization
{
    /// <summary>The table's file name.</summary>
    public const string CsvLoc = "Localization.csv";

    /// <summary>The table's asset path: the file in the content's localisation folder.</summary>
    public const string CsvPath = "Assets/HotUpdateResources/Localization/" + CsvLoc;

    /// <summary>The stored setting that holds the chosen language.</summary>
    public const string LanguageSetting = "Karst.Core.Localization.language";

    /// <summary>The language every table must have, and the one an unknown language falls back to.</summary>
    public const string DefaultLanguage = "zh-cn";

    public const string NotInitialisedMessage = "请先初始化Ardent";
    public const string NoTableMessage = "Localization模块无效，因为没有获取到表格文件";

    private static List<LocalizedText>? _texts;
    private static Dictionary<string, Dictionary<string, string>>? _phrases;
    private static string _language = string.Empty;

    /// <summary>The current language code, in lower case.</summary>
    public static string CurrentLanguage => _language;

    /// <summary>Forgets the table read, so that the next <see cref="GetString"/> reads it again (its file changed in a development run).</summary>
    internal static void Forget() => _phrases = null;

    /// <summary>
    /// Reads the table (again): takes the stored language, or the device's user-interface language
    /// when none is stored, then loads and splits "Localization.csv". Logs and stops when the
    /// asset-bundle manager is not initialised or the table cannot be loaded.
    /// </summary>
    public static void Init()
    {
        if (BundleManager.Instance.SceneObject is null)
        {
            EngineLog.Error(NotInitialisedMessage);
            return;
        }
        _phrases = [];
        ChangeLanguage(StoredSettings.HasKey(LanguageSetting) ? StoredSettings.GetString(LanguageSetting) : CultureInfo.CurrentUICulture.Name);
        var request = BundleManager.Instance.LoadAsset(CsvPath, typeof(TextAsset));
        string? table;
        try
        {
            table = (request.Asset as TextAsset)?.Text;
            if (table is null)
            {
                EngineLog.Error(NoTableMessage);
                EngineLog.Info($"Localization: {request.Error}");
                return;
            }
        }
        finally
        {
            request.Release();
        }
        Load(table);
    }

    /// <summary>Makes <paramref name="lang"/> (in lower case) the current language, stores it, and refreshes every registered text.</summary>
    public static void ChangeLanguage(string lang)
    {
        if (lang is null)
        {
            EngineLog.Error("Localization.ChangeLanguage: no language was given; the language stays " + _language);
            return;
        }
        _language = lang.ToLowerInvariant();
        StoredSettings.SetString(LanguageSetting, _language);
        if (_phrases is null || _texts is null)
        {
            return;
        }
        // Texts whose scene objects are gone stay registered until here: they are dropped now.
        _texts.RemoveAll(t => !EngineObject.IsAlive(t));
        foreach (var text in _texts.ToArray())
        {
            text.SetText();
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language (reading the table first if it has
    /// not been read). A language without a column gives "[invalid language: ...]" when the table has
    /// its family or it is "zh-cn", otherwise the language becomes "zh-cn" (with an error logged). A
    /// key without a text, or no column to look in, gives "[invalid key: ...]".
    /// </summary>
    public static string GetString(string key)
    {
        if (_phrases is null)
        {
            Init();
        }
        if (_phrases is not null && !_phrases.ContainsKey(_language))
        {
            var family = Family(_language);
            if (_language == DefaultLanguage || _phrases.Keys.Any(l => Family(l) == family))
            {
                return "[invalid language: " + _language + "]";
            }
            EngineLog.Error("不存在语言" + _language + "，自动替换为" + DefaultLanguage);
            ChangeLanguage(DefaultLanguage);
        }
        return _phrases is not null && _phrases.TryGetValue(_language, out var column) && column.TryGetValue(key ?? string.Empty, out var text)
            ? text
            : "[invalid key: " + key + "]";
    }

    /// <summary>Registers a text component, which follows every later language change.</summary>
    public static void AddText(LocalizedText lt)
    {
        _texts ??= [];
        _texts.Add(lt);
    }

    /// <summary>Splits a line at every comma followed by an even number of double quotes up to the end of the line.</summary>
    internal static string[] SplitRow(string line) => CellSeparator().Split(line);

    /// <summary>Drops a cell's enclosing double quotes and turns each doubled double quote into one.</summary>
    internal static string Unquote(string cell)
    {
        if (cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"')
        {
            cell = cell[1..^1];
        }
        return cell.Replace("\"\"", "\"", StringComparison.Ordinal);
    }

    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)")]
    private static partial Regex CellSeparator();

    private static string Family(string language)
    {
        var dash = language.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? language : language[..dash];
    }

    /// <summary>Fills <see cref="_phrases"/> from the table's text, one column per language; problems are logged with their rows.</summary>
    private static void Load(string table)
    {
        var read = LocalizationTable.Parse(table);
        foreach (var (row, problem) in read.Problems)
        {
            EngineLog.Error(row > 0 ? $"{CsvLoc} row {row}: {problem}" : $"{CsvLoc} {problem}");
        }
        foreach (var (language, texts) in read.Texts)
        {
            _phrases![language] = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        }
    }
}
