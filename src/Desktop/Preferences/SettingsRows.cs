// The rows of the settings window: a title (its summary as a tool tip) and the control that suits
// the preference's kind, for one set of preferences or several in groups under headings (the
// package's, then the player's own), in one grid so the controls of every group line up. Only changes made by the user are sent; what the preferences made of a
// value (clamped, snapped to a step) is shown back in the control. A value changed elsewhere while
// the rows are up (a script on the control channel) is shown too, so the window never shows a
// stale value that a later edit would write back.
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Vesk.Desktop.Preferences;

internal sealed class SettingsRows : IDisposable
{
    private const int ControlWidth = 180;

    // One group's preferences and how to show a value changed elsewhere, by key (keys are the
    // group's own: a package may well have a "mute" of its own).
    private sealed record Group(UserPreferences Preferences, Dictionary<string, Action<string>> Show, Action<string, string> OnChanged);

    private readonly List<Group> _groups = new();
    // Set while a control of these rows changes a value: that control shows it already.
    private bool _changing;

    public SettingsRows(UserPreferences preferences)
        : this([(null, preferences)])
    {
    }

    /// <param name="groups">Each group's heading (null for none) and preferences, in the order shown.</param>
    public SettingsRows(IReadOnlyList<(string? Heading, UserPreferences Preferences)> groups)
    {
        var grid = new Grid { ColumnSpacing = 12, RowSpacing = 6, Padding = new Myra.Graphics2D.Thickness(8) };
        grid.ColumnsProportions.Add(Proportion.Auto);
        grid.ColumnsProportions.Add(Proportion.Fill);
        int row = 0;
        foreach (var (heading, preferences) in groups)
        {
            var show = new Dictionary<string, Action<string>>(StringComparer.Ordinal);
            var group = new Group(preferences, show, (key, value) =>
            {
                if (!_changing && show.TryGetValue(key, out var shown)) shown(value);
            });
            _groups.Add(group);
            if (heading is not null) AddHeading(grid, heading, ref row);
            AddRows(grid, group, ref row);
            preferences.Changed += group.OnChanged;
        }
        Root = new ScrollViewer { Content = grid };
    }

    /// <summary>The rows, in a scroll viewer.</summary>
    public Widget Root { get; }

    public void Dispose()
    {
        foreach (var group in _groups) group.Preferences.Changed -= group.OnChanged;
    }

    private string SetIn(UserPreferences preferences, string key, string text)
    {
        _changing = true;
        try
        {
            return preferences.Set(key, text);
        }
        finally
        {
            _changing = false;
        }
    }

    private static void AddHeading(Grid grid, string heading, ref int row)
    {
        grid.RowsProportions.Add(Proportion.Auto);
        var label = new Label { Text = heading, TextColor = Color.LightSkyBlue, Padding = new Myra.Graphics2D.Thickness(0, 6, 0, 0) };
        Grid.SetRow(label, row);
        Grid.SetColumn(label, 0);
        Grid.SetColumnSpan(label, 2);
        grid.Widgets.Add(label);
        row++;
    }

    private void AddRows(Grid grid, Group group, ref int row)
    {
        foreach (var definition in group.Preferences.Definitions.All)
        {
            grid.RowsProportions.Add(Proportion.Auto);
            var title = new Label { Text = definition.Title, Tooltip = definition.Summary, VerticalAlignment = VerticalAlignment.Center };
            Grid.SetRow(title, row);
            Grid.SetColumn(title, 0);
            grid.Widgets.Add(title);
            var control = Control(group, definition);
            Grid.SetRow(control, row);
            Grid.SetColumn(control, 1);
            grid.Widgets.Add(control);
            row++;
        }
    }

    private Widget Control(Group group, PreferenceDefinition definition)
    {
        var key = definition.Key;
        var value = group.Preferences.Get(key);
        var show = group.Show;
        // Only changes made by the user: what the preferences made of them is shown back.
        string Set(string k, string text) => SetIn(group.Preferences, k, text);
        switch (definition.Kind)
        {
            case PreferenceKind.Switch:
            {
                var box = new CheckButton { IsChecked = value == "True" };
                box.IsCheckedChanged += (_, _) => box.IsChecked = Set(key, box.IsChecked ? "True" : "False") == "True";
                show[key] = v => box.IsChecked = v == "True";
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
                    var set = PreferenceTexts.ParseNumber(Set(key, PreferenceTexts.Number(definition, e.NewValue)));
                    shown.Text = PreferenceTexts.Number(definition, set);
                };
                show[key] = v =>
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
                    if (e.NewValue is not { } number) return;
                    spin.Value = (float)PreferenceTexts.ParseNumber(Set(key, PreferenceDefinition.FormatNumber(Math.Round(number))));
                };
                show[key] = v => spin.Value = (float)PreferenceTexts.ParseNumber(v);
                return spin;
            }
            case PreferenceKind.List:
            {
                var combo = new ComboView { Width = ControlWidth };
                for (int i = 0; i < definition.Options.Count; i++) combo.Widgets.Add(new Label { Text = definition.LabelOf(i) });
                combo.SelectedIndex = Math.Max(0, IndexOf(definition.Options, value));
                // Set only on a real change: the selection is not set again from here, so no loop.
                combo.SelectedIndexChanged += (_, _) =>
                {
                    if (combo.SelectedIndex is { } i && i >= 0 && i < definition.Options.Count) Set(key, definition.Options[i]);
                };
                show[key] = v => combo.SelectedIndex = Math.Max(0, IndexOf(definition.Options, v));
                return combo;
            }
            case PreferenceKind.Colour:
            {
                var swatch = new Panel { Width = 24, Height = 24, Background = new SolidBrush(Swatch(value)) };
                var text = new TextBox { Text = PreferenceTexts.ColourHex(value), Width = ControlWidth - 32 };
                // Half-typed colours are not sent; the field turns red until the text is a colour.
                text.TextChangedByUser += (_, _) =>
                {
                    if (PreferenceColour.TryParse(text.Text, out var argb))
                    {
                        var set = Set(key, argb.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        swatch.Background = new SolidBrush(Swatch(set));
                        text.TextColor = Color.White;
                    }
                    else
                    {
                        text.TextColor = Color.OrangeRed;
                    }
                };
                show[key] = v =>
                {
                    text.Text = PreferenceTexts.ColourHex(v);
                    text.TextColor = Color.White;
                    swatch.Background = new SolidBrush(Swatch(v));
                };
                var line = new HorizontalStackPanel { Spacing = 8 };
                line.Widgets.Add(swatch);
                line.Widgets.Add(text);
                return line;
            }
            default:
            {
                var text = new TextBox { Text = value, Width = ControlWidth };
                text.TextChangedByUser += (_, _) => Set(key, text.Text ?? "");
                show[key] = v => text.Text = v;
                return text;
            }
        }
    }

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
        return new Color(c.R, c.G, c.B, c.A);
    }
}
