// The rows of the settings window: a title (its summary as a tool tip) and the control that suits
// the preference's kind. Only changes made by the user are sent; what the preferences made of a
// value (clamped, snapped to a step) is shown back in the control. A value changed elsewhere while
// the rows are up (a script on the control channel) is shown too, so the window never shows a
// stale value that a later edit would write back.
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Vesk.Desktop.Preferences;

/// <summary>
/// Builds a two-column grid with one row per preference definition and keeps each control in step
/// with the shared preferences in both directions. An edit goes from the control's event through
/// Set to the preferences, and the text that comes back is what the switch, the spin box, the
/// slider's label and the colour swatch then show. A change from elsewhere arrives through the
/// Changed event and reaches the control through the setter stored under its key. Dispose ends that
/// subscription, so it has to be called once the rows are no longer shown.
/// </summary>
internal sealed class SettingsRows : IDisposable
{
    private const int ControlWidth = 180;

    private readonly UserPreferences _preferences;
    /// <summary>
    /// For each preference key, the action that puts a value text into that row's control. Control
    /// fills it while the grid is built; OnChanged looks the keys up.
    /// </summary>
    private readonly Dictionary<string, Action<string>> _show = new(StringComparer.Ordinal);
    // Set while a control of these rows changes a value: that control shows it already.
    private bool _changing;

    public SettingsRows(UserPreferences preferences)
    {
        _preferences = preferences;
        // Build reads _preferences and fills _show, so it runs after the field is set and before
        // Changed can call OnChanged.
        Root = Build();
        preferences.Changed += OnChanged;
    }

    /// <summary>The rows, in a scroll viewer.</summary>
    public Widget Root { get; }

    /// <summary>
    /// Without this the preferences would hold on to these rows through the event and go on
    /// updating controls that have left the window.
    /// </summary>
    public void Dispose() => _preferences.Changed -= OnChanged;

    /// <summary>
    /// A key without a row is ignored. The _changing test keeps a field from being rewritten under
    /// the user's hands while their own edit is being stored.
    /// </summary>
    private void OnChanged(string key, string value)
    {
        if (!_changing && _show.TryGetValue(key, out var show)) show(value);
    }

    /// <summary>
    /// Returns the value text the preferences hold after the change, which may differ from the one
    /// passed in, so callers show the result and not their input.
    /// </summary>
    private string Set(string key, string text)
    {
        _changing = true;
        try
        {
            return _preferences.Set(key, text);
        }
        finally
        {
            // Cleared even when the preferences throw; left set, it would make OnChanged ignore
            // every later change from elsewhere.
            _changing = false;
        }
    }

    private Widget Build()
    {
        var grid = new Grid { ColumnSpacing = 12, RowSpacing = 6, Padding = new Myra.Graphics2D.Thickness(8) };
        grid.ColumnsProportions.Add(Proportion.Auto);
        grid.ColumnsProportions.Add(Proportion.Fill);
        int row = 0;
        foreach (var definition in _preferences.Definitions.All)
        {
            // One row proportion is added per definition, so its index matches the row number
            // given to the title and the control.
            grid.RowsProportions.Add(Proportion.Auto);
            var title = new Label { Text = definition.Title, Tooltip = definition.Summary, VerticalAlignment = VerticalAlignment.Center };
            Grid.SetRow(title, row);
            Grid.SetColumn(title, 0);
            grid.Widgets.Add(title);
            var control = Control(definition);
            Grid.SetRow(control, row);
            Grid.SetColumn(control, 1);
            grid.Widgets.Add(control);
            row++;
        }
        return new ScrollViewer { Content = grid };
    }

    /// <summary>
    /// Each case fills the control with the current value before attaching its handler, so building
    /// a row stores nothing. Each also registers its setter in _show.
    /// </summary>
    private Widget Control(PreferenceDefinition definition)
    {
        var key = definition.Key;
        var value = _preferences.Get(key);
        switch (definition.Kind)
        {
            case PreferenceKind.Switch:
            {
                var box = new CheckButton { IsChecked = value == "True" };
                box.IsCheckedChanged += (_, _) => box.IsChecked = Set(key, box.IsChecked ? "True" : "False") == "True";
                _show[key] = v => box.IsChecked = v == "True";
                return box;
            }
            case PreferenceKind.Slider:
            {
                var shown = new Label { Text = PreferenceTexts.Number(definition, PreferenceTexts.ParseNumber(value)), MinWidth = 48 };
                var slider = new HorizontalSlider
                {
                    Minimum = (float)definition.Min, Maximum = (float)definition.Max,
                    Value = (float)PreferenceTexts.ParseNumber(value), Width = ControlWidth,
                };
                slider.ValueChangedByUser += (_, e) =>
                {
                    // The raw slider position is first rounded to the step's decimals: with two,
                    // 0.4567 is sent as "0.46". The label then shows what Set returned.
                    var set = PreferenceTexts.ParseNumber(Set(key, PreferenceTexts.Number(definition, e.NewValue)));
                    shown.Text = PreferenceTexts.Number(definition, set);
                };
                _show[key] = v =>
                {
                    slider.Value = (float)PreferenceTexts.ParseNumber(v);
                    shown.Text = PreferenceTexts.Number(definition, PreferenceTexts.ParseNumber(v));
                };
                var line = new HorizontalStackPanel { Spacing = 8 };
                line.Widgets.Add(slider);
                line.Widgets.Add(shown);
                return line;
            }
            case PreferenceKind.Integer:
            {
                var spin = new SpinButton
                {
                    Integer = true, Increment = 1, Width = ControlWidth,
                    Minimum = definition.Min <= int.MinValue ? null : (float)definition.Min,
                    Maximum = definition.Max >= int.MaxValue ? null : (float)definition.Max,
                    Value = (float)PreferenceTexts.ParseNumber(value),
                };
                spin.ValueChangedByUser += (_, e) =>
                {
                    // An emptied box has no number to send, so the stored value stays as it was.
                    if (e.NewValue is not { } number) return;
                    spin.Value = (float)PreferenceTexts.ParseNumber(Set(key, PreferenceDefinition.FormatNumber(Math.Round(number))));
                };
                _show[key] = v => spin.Value = (float)PreferenceTexts.ParseNumber(v);
                return spin;
            }
            case PreferenceKind.List:
            {
                var combo = new ComboView { Width = ControlWidth };
                for (int i = 0; i < definition.Options.Count; i++) combo.Widgets.Add(new Label { Text = definition.LabelOf(i) });
                // A stored text that is not among the options gives -1, which is raised to 0 so
                // that the first option is shown.
                combo.SelectedIndex = Math.Max(0, IndexOf(definition.Options, value));
                // Set only on a real change: the selection is not set again from here, so no loop.
                combo.SelectedIndexChanged += (_, _) =>
                {
                    if (combo.SelectedIndex is { } i && i >= 0 && i < definition.Options.Count) Set(key, definition.Options[i]);
                };
                _show[key] = v => combo.SelectedIndex = Math.Max(0, IndexOf(definition.Options, v));
                return combo;
            }
            case PreferenceKind.Colour:
            {
                var swatch = new Panel { Width = 24, Height = 24, Background = new SolidBrush(Swatch(value)) };
                // The 32 taken off are the swatch's 24 and the spacing of 8, so the pair is as
                // wide as the other controls.
                var text = new TextBox { Text = PreferenceTexts.ColourHex(value), Width = ControlWidth - 32 };
                // Half-typed colours are not sent; the field turns red until the text is a colour.
                text.TextChangedByUser += (_, _) =>
                {
                    if (PreferenceColour.TryParse(text.Text, out var argb))
                    {
                        // Stored as signed decimal, not as typed: "#FF0000" is sent as "-65536".
                        // The typed text is left alone so that typing can go on.
                        var set = Set(key, argb.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        swatch.Background = new SolidBrush(Swatch(set));
                        text.TextColor = Color.White;
                    }
                    else
                    {
                        text.TextColor = Color.OrangeRed;
                    }
                };
                _show[key] = v =>
                {
                    text.Text = PreferenceTexts.ColourHex(v);
                    // The replaced text may have been a half-typed one shown in red.
                    text.TextColor = Color.White;
                    swatch.Background = new SolidBrush(Swatch(v));
                };
                var line = new HorizontalStackPanel { Spacing = 8 };
                line.Widgets.Add(swatch);
                line.Widgets.Add(text);
                return line;
            }
            // Free text is sent at each edit, with a null text as an empty string.
            default:
            {
                var text = new TextBox { Text = value, Width = ControlWidth };
                text.TextChangedByUser += (_, _) => Set(key, text.Text ?? "");
                _show[key] = v => text.Text = v;
                return text;
            }
        }
    }

    /// <summary>
    /// The match is exact, including case; -1 when the value is not an option.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> options, string value)
    {
        for (int i = 0; i < options.Count; i++)
            if (options[i] == value) return i;
        return -1;
    }

    private static Color Swatch(string argbValue)
    {
        PreferenceColour.TryParse(argbValue, out var argb);
        var c = PreferenceColour.FromArgb(argb);
        // Color takes alpha last, while the stored integer has it in the top byte: -65536
        // (0xFFFF0000) becomes 255, 0, 0, 255.
        return new Color(c.R, c.G, c.B, c.A);
    }
}
