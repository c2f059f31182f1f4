using System.Globalization;
using Karst.Engine;
using Karst.Engine.Audio;
using Karst.Engine.Particles;
using Karst.Engine.UI;

namespace Karst.Showcase;

/// <summary>
/// Wires the showcase's UI to its world: the button counts clicks, plays a click and bursts the
/// fountain; the slider sets the cube's spin; the input field echoes what was typed.
/// </summary>
public sealed class ShowcaseController : Behaviour
{
    public Button? Button;
    public Text? ClicksText;
    public Slider? Slider;
    public Text? SliderText;
    public InputField? Entry;
    public Text? EchoText;
    public AudioSource? ClickSound;
    public Spinner? Spinner;
    public ParticleSystem? Fountain;

    /// <summary>Clicks of the button so far.</summary>
    public int Clicks { get; private set; }

    private void Start()
    {
        Button?.OnClick.AddListener(OnButton);
        Slider?.OnValueChanged.AddListener(OnSlider);
        Entry?.OnValueChanged.AddListener(OnTyped);
        OnSlider(Slider?.Value ?? 0.5f);
        ShowClicks();
    }

    private void OnButton()
    {
        Clicks++;
        ShowClicks();
        ClickSound?.Play();
        Fountain?.Emit(40);
    }

    private void OnSlider(float value)
    {
        if (Spinner is not null)
        {
            Spinner.DegreesPerSecond = value * 180f;
        }
        if (SliderText is not null)
        {
            SliderText.Content = string.Create(CultureInfo.InvariantCulture, $"Spin {value * 100:0}% · 旋转速度");
        }
    }

    private void OnTyped(string text)
    {
        if (EchoText is not null)
        {
            EchoText.Content = text.Length == 0 ? "You typed: … · 你输入了：…" : $"You typed · 你输入了：{text}";
        }
    }

    private void ShowClicks()
    {
        if (ClicksText is not null)
        {
            ClicksText.Content = string.Create(CultureInfo.InvariantCulture, $"Clicks: {Clicks} · 点击次数：{Clicks}");
        }
    }
}
