/*
 * Covers the language table from its text to the label on screen: splitting rows, unquoting cells,
 * choosing the language, looking up keys and refreshing `LocalizedText` components. `Load` writes
 * a table, stores a language and calls `Localization.Init`, in that order, because `Init` reads
 * both. `Localization` keeps its language and table in static state, and problems show up in the
 * captured log or as bracketed markers in place of the text. The label tests step the host's
 * frames, since a label follows a change only after a wait.
 */
using System.Globalization;
using Karst.Engine;
using Karst.Engine.Storage;
using Karst.Engine.UI;
using Karst.Tests.Support;

namespace Karst.Tests.Services;

public sealed class LocalizationTests : DevelopmentContent
{
    /// <summary>
    /// Four quotes delimit the literal because the `quote` row itself contains three in a row. The
    /// `blank` row has an empty English cell, to tell an empty text from a missing key.
    /// </summary>
    private const string Table = """"
        key,zh-cn,en
        title,竞技场,Arena
        greeting,你好,"Hello, player"
        quote,引号,"Say ""hi"""
        blank,空,
        """";

    /// <summary>
    /// Read before a test body runs, so `Dispose` can put the thread's culture back after a test
    /// has changed it.
    /// </summary>
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;

    public override void Dispose()
    {
        CultureInfo.CurrentUICulture = uiCulture;
        base.Dispose();
    }

    /// <summary>
    /// A null `storedLanguage` leaves the setting untouched, which lets a test reach the path where
    /// the device language is used.
    /// </summary>
    private void Load(string table, string? storedLanguage)
    {
        WriteAsset(Localization.CsvPath, table);
        if (storedLanguage is not null)
        {
            StoredSettings.SetString(Localization.LanguageSetting, storedLanguage);
        }
        Localization.Init();
    }

    /// <summary>
    /// Splitting keeps the quotes in the cells, removing them is left to `Unquote`. In the third
    /// row the doubled quotes inside the cell do not end it, so the comma after b stays part of it.
    /// A trailing comma gives a last, empty cell.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("k,\"x, y\",z", new[] { "k", "\"x, y\"", "z" })]
    [InlineData("k,\"a \"\"b, c\"\" d\",z", new[] { "k", "\"a \"\"b, c\"\" d\"", "z" })]
    [InlineData("k,,z,", new[] { "k", "", "z", "" })]
    public void Rows_split_at_commas_outside_double_quotes(string line, string[] cells) =>
        Assert.Equal(cells, Localization.SplitRow(line));

    /// <summary>
    /// The enclosing pair goes first, then doubled quotes shrink: "Say ""hi""" loses its outer
    /// quotes and becomes Say "hi". A single quote character is no pair and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("\"x, y\"", "x, y")]
    [InlineData("\"Say \"\"hi\"\"\"", "Say \"hi\"")]
    [InlineData("a\"\"b", "a\"b")]
    [InlineData("\"", "\"")]
    [InlineData("", "")]
    public void Cells_lose_their_enclosing_quotes_and_doubled_quotes_become_one(string cell, string text) =>
        Assert.Equal(text, Localization.Unquote(cell));

    /// <summary>
    /// A stored "EN" is lowered before it is matched with the column heads. An empty cell gives an
    /// empty text, only an unknown key gives the marker, and neither is logged.
    /// </summary>
    [Theory]
    [InlineData("en", "title", "Arena")]
    [InlineData("zh-cn", "title", "竞技场")]
    [InlineData("EN", "greeting", "Hello, player")]
    [InlineData("en", "quote", "Say \"hi\"")]
    [InlineData("en", "blank", "")]
    [InlineData("en", "nothing", "[invalid key: nothing]")]
    public void Keys_give_their_text_in_the_stored_language(string stored, string key, string text)
    {
        Load(Table, stored);
        Assert.Equal(stored.ToLowerInvariant(), Localization.CurrentLanguage);
        Assert.Equal(text, Localization.GetString(key));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Without_a_stored_language_the_device_language_is_taken_and_stored()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("zh-CN");
        // With the setting gone and none written by `Load`, `Init` has to take the culture's name,
        // zh-CN, and store it in lower case.
        StoredSettings.DeleteKey(Localization.LanguageSetting);
        Load(Table, null);
        Assert.Equal("zh-cn", Localization.CurrentLanguage);
        Assert.Equal("zh-cn", StoredSettings.GetString(Localization.LanguageSetting));
        Assert.Equal("竞技场", Localization.GetString("title"));
    }

    [Fact]
    public void A_language_whose_family_has_a_column_gives_the_invalid_language_marker()
    {
        Load(Table, "EN-US");
        Assert.Equal("en-us", Localization.CurrentLanguage);
        Assert.Equal("[invalid language: en-us]", Localization.GetString("title"));
        // An unknown key gives the language marker too, so the language is checked before the key.
        // There is no fallback from en-us to the `en` column and no error, unlike a language of an
        // unknown family.
        Assert.Equal("[invalid language: en-us]", Localization.GetString("nothing"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_language_of_no_known_family_switches_to_zh_cn_once_also_in_the_stored_setting()
    {
        Load(Table, "fr");
        Assert.Equal("竞技场", Localization.GetString("title"));
        Assert.Equal("你好", Localization.GetString("greeting"));
        // Two lookups but a single error: after the switch, zh-cn is the current language and
        // nothing is left to replace.
        Assert.Equal(["不存在语言fr，自动替换为zh-cn"], Log.Errors);
        Assert.Equal("zh-cn", Localization.CurrentLanguage);
        Assert.Equal("zh-cn", StoredSettings.GetString(Localization.LanguageSetting));
    }

    [Fact]
    public void A_table_that_breaks_the_rules_is_reported_once_per_problem_with_its_row_and_the_rest_loads()
    {
        // Rows are counted from 1 with the header included. Row 1 has two faults, `en` twice and
        // no `zh-cn`. Row 3 repeats the key of row 2, row 4 fills one of three language cells, and
        // row 5 has an open quote, which makes five errors.
        Load("""
            key,en,en,de
            title,Arena,Arène,Arena
            title,Again,x,y
            short,Short
            broken,"unbalanced,x,y
            ok,Fine,-,Gut
            """, "de");

        Assert.Equal(5, Log.Errors.Count);
        Assert.Contains(Log.Errors, e => e.Contains("row 1", StringComparison.Ordinal) && e.Contains("\"en\" heads more than one column", StringComparison.Ordinal));
        Assert.Contains(Log.Errors, e => e.Contains("row 1", StringComparison.Ordinal) && e.Contains("no \"zh-cn\" column", StringComparison.Ordinal));
        Assert.Contains(Log.Errors, e => e.Contains("row 3", StringComparison.Ordinal) && e.Contains("in row 2", StringComparison.Ordinal));
        Assert.Contains(Log.Errors, e => e.Contains("row 4", StringComparison.Ordinal) && e.Contains("\"short\" has 1 of the 3", StringComparison.Ordinal));
        Assert.Contains(Log.Errors, e => e.Contains("row 5", StringComparison.Ordinal) && e.Contains("not balanced", StringComparison.Ordinal));
        // Cleared so that the last assertion covers the lookups alone: keys that give a marker add
        // no errors.
        Log.Clear();
        Assert.Equal("Gut", Localization.GetString("ok"));
        Assert.Equal("Arena", Localization.GetString("title"));
        // The short row is kept as far as it goes: it has no `de` cell, so its key is invalid in
        // German, yet it gives "Short" in English below.
        Assert.Equal("[invalid key: short]", Localization.GetString("short"));
        Localization.ChangeLanguage("en");
        // The first `en` column and the first `title` row win, so neither "Arène" nor "Again"
        // appears.
        Assert.Equal("Arena", Localization.GetString("title"));
        Assert.Equal("Short", Localization.GetString("short"));
        Assert.Equal("[invalid key: broken]", Localization.GetString("broken"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_row_with_unbalanced_quotes_is_skipped_with_its_row_number()
    {
        // The open quote ends with its line: row 3 still loads and is not drawn into the broken
        // cell.
        Load("key,zh-cn\nbroken,\"oops\nok,好", "zh-cn");
        Assert.Equal("好", Localization.GetString("ok"));
        Assert.Contains("row 2", Assert.Single(Log.Errors));
    }

    [Fact]
    public void Without_the_table_its_message_is_logged_and_every_key_gives_the_invalid_key_marker()
    {
        // No table is written here, so `Init` finds none, and lookups afterwards still answer with
        // a marker instead of throwing.
        Localization.Init();
        Assert.Equal(Localization.NoTableMessage, Assert.Single(Log.Errors));
        Assert.Equal("[invalid key: title]", Localization.GetString("title"));
    }

    [Fact]
    public void Before_the_bundle_manager_is_initialised_reading_the_table_logs_its_message()
    {
        // Shut down before `Init`, so the table cannot be read and a message of its own is logged,
        // different from the one for a missing table.
        Manager.Shutdown();
        Localization.Init();
        Assert.Equal([Localization.NotInitialisedMessage], Log.Errors);
    }

    /// <summary>
    /// `Text` is added before `LocalizedText`, which works on it. The key can be set after the
    /// component is added because it is read only when the wait has passed.
    /// </summary>
    private LocalizedText MakeLabel(string key)
    {
        var label = new SceneObject("Label", typeof(RectTransform));
        label.AddComponent<Text>().Content = "before";
        var localized = label.AddComponent<LocalizedText>();
        localized.key = key;
        return localized;
    }

    /// <summary>Steps 10 ms frames; the text must not change before <paramref name="milliseconds"/> and must have changed 20 ms after.</summary>
    private void ExpectTextAfter(Text text, string before, string after, int milliseconds)
    {
        // Expects `Host.FrameDelta` to be 0.01. The loop stops one frame early: for 100 ms the old
        // text must hold for each frame begun before 90 ms, and three more frames lead to about
        // 120 ms, where the new text must show.
        var started = Engine.Timing.Time.RealtimeSinceStartup;
        while (Engine.Timing.Time.RealtimeSinceStartup - started < (milliseconds - 10) / 1000f)
        {
            Assert.Equal(before, text.Content);
            Host.Step();
        }
        Host.Step(3);
        Assert.Equal(after, text.Content);
    }

    [Fact]
    public void A_localised_text_shows_its_text_100_ms_after_it_starts_and_after_each_language_change()
    {
        Load(Table, "zh-cn");
        Host.FrameDelta = 0.01;
        var label = MakeLabel("title");
        var text = label.GetComponent<Text>()!;
        // One frame lets the component start, so that its wait begins before the measuring does.
        Host.Step();

        ExpectTextAfter(text, "before", "竞技场", 100);
        Localization.ChangeLanguage("en");
        ExpectTextAfter(text, "竞技场", "Arena", 100);
        // The wait is real time: a paused game still follows a change.
        Engine.Timing.Time.TimeScale = 0;
        Localization.ChangeLanguage("zh-cn");
        ExpectTextAfter(text, "Arena", "竞技场", 100);
        Engine.Timing.Time.TimeScale = 1;
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Destroyed_texts_are_dropped_at_the_next_change_and_inactive_ones_follow_it_when_they_come_back()
    {
        Load(Table, "zh-cn");
        var gone = MakeLabel("title");
        var hidden = MakeLabel("greeting");
        // Twice the 100 ms wait, so both labels show their Chinese text before one is destroyed
        // and the other hidden.
        Host.StepSeconds(0.2);
        EngineObject.DestroyImmediate(gone.SceneObject);
        hidden.SceneObject.SetActive(false);

        Localization.ChangeLanguage("en");
        Host.StepSeconds(0.2);
        // The hidden label keeps its old text while inactive and catches up only after it is
        // active again.
        Assert.Equal("你好", hidden.text!.Content);
        hidden.SceneObject.SetActive(true);
        Host.StepSeconds(0.2);
        Assert.Equal("Hello, player", hidden.text.Content);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_localised_text_without_a_text_component_logs_it_and_shows_nothing()
    {
        Load(Table, "en");
        new SceneObject("Bare").AddComponent<LocalizedText>().key = "title";
        Host.StepSeconds(0.2);
        Assert.Contains("'Bare'", Assert.Single(Log.Errors));
    }
}
