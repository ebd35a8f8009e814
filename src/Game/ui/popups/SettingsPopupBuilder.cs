using Game.Settings;
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>Builds the settings popup under the game's popup manager: the rows in two columns and a done button that closes it.</summary>
public static class SettingsPopupBuilder
{
    public const string DoneButton = "DoneButton";

    private const int RowsPerColumn = 5;
    private static readonly Vec2 RowSize = new(520f, 72f);

    public static SettingsPopup Build(PopupManager popups, SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var view = PopupLook.Card<SettingsPopup>(popups, PopupTypes.Settings, new Vec2(1160f, 640f), "Settings");
        var rows = SettingsRow.All;
        for (var i = 0; i < rows.Count; i++)
        {
            var position = new Vec2(i < RowsPerColumn ? -280f : 280f, 170f - i % RowsPerColumn * 88f);
            var (button, caption) = PopupLook.Button(view.GameObject, RowButtonName(rows[i]), "", position, RowSize);
            view.Bind(store, rows[i], button, caption);
        }
        view.CloseButton = PopupLook.Button(view.GameObject, DoneButton, "Done", new Vec2(280f, 170f - (RowsPerColumn - 1) * 88f), RowSize).Button;
        return view;
    }

    /// <summary>The name of a row's button object, for finding it.</summary>
    public static string RowButtonName(SettingsRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.Name.Replace(" ", "", StringComparison.Ordinal) + "Button";
    }
}
