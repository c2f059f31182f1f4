namespace Karst.Engine.UI;

/// <summary>
/// A listener of a UI event without an argument (a button's click). A type of its own, not
/// <see cref="Action"/>, so that code which treats UI callbacks specially (the shell wraps those that
/// script code makes) touches nothing else.
/// </summary>
public delegate void UICallback();

/// <summary>A listener of a UI event with an argument (a slider's value, an input field's text).</summary>
public delegate void UICallback<in T>(T value);
