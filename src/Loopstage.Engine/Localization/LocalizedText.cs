/*
 * Looks up Key in the table named TableName and writes the result to the object's Ui.Text, on
 * enable and on locale changes while enabled. Setting TableName or Key alone redraws nothing; call
 * Refresh afterwards.
 */
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Localization;

/// <summary>Keeps the object's text showing one table entry in the selected language.</summary>
public sealed class LocalizedText : Component
{
    public string TableName { get; set; } = "";
    public string Key { get; set; } = "";

    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged += OnLocaleChanged;
        Refresh();
    }

    protected override void OnDisable() => Localization.SelectedLocaleChanged -= OnLocaleChanged;

    private void OnLocaleChanged(Locale? _) => Refresh();

    public void Refresh()
    {
        var text = GetComponent<Ui.Text>();
        if (text == null || string.IsNullOrEmpty(Key)) return;
        var s = Localization.GetTable(TableName)?.GetLocalizedString(Key);
        // A missing table or entry keeps the text already there.
        if (s != null) text.Content = s;
    }
}
