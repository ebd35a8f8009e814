using Engine.UI;
using Game.Scripts.Controllers;
using Game.Settings;

namespace Game.Scripts.Views;

/// <summary>
/// The player's settings as a list of buttons, each showing one setting and stepping it on to its next
/// choice when clicked; every change goes to the store (and so to the file). Closing it while the game
/// is paused goes back to the pause.
/// </summary>
public sealed class SettingsPopup : RealtimePopupView
{
    private readonly List<(SettingsRow Row, Text Caption)> _rows = [];
    private SettingsStore? _store;

    /// <summary>Shows <paramref name="row"/> on <paramref name="button"/> and steps it on a click.</summary>
    public void Bind(SettingsStore store, SettingsRow row, Button button, Text caption)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(button);
        _store = store;
        _rows.Add((row, caption));
        button.OnClick.AddListener(() =>
        {
            store.Change(row.Next);
            Refresh();
        });
        Refresh();
    }

    public override void OnClosed()
    {
        base.OnClosed();
        GamePause.ShowPopup();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    private void Refresh()
    {
        if (_store is null) return;
        foreach (var (row, caption) in _rows) caption.Value = row.Caption(_store.Current);
    }
}
