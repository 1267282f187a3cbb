using System.Globalization;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

internal static partial class ConsoleScene
{
    /// <summary>
    /// The budget of the automatic quality by tile size, beside "Auto quality": megabits per second,
    /// kept in the preferences store when the operator ends an edit. Without quality by tile size it
    /// has nothing to govern and takes no input.
    /// </summary>
    private static InputField BuildQualityBudget(SceneObject bar, float x, ConsoleOptions options, ConsoleAssets assets, AutoQualityByTileSize chooser)
    {
        var fieldObject = UiKit.At("QualityBudget", bar, x, BarControlTop, 52, BarControlHeight);
        var field = fieldObject.AddComponent<InputField>();
        field.FontSize = 15f;
        field.CharacterLimit = 7;
        field.SetTextWithoutNotify(BudgetText(chooser.BudgetKilobits));
        if (options.TileSizeQuality)
        {
            var driven = fieldObject.AddComponent<InteractableSOBoolDriven>();
            driven.m_SOBool = assets.AutoQuality;
        }
        else field.Interactable = false;
        UiKit.AddText(UiKit.At("QualityBudgetUnit", bar, x + 56, BarControlTop, 52, BarControlHeight), "Mbit/s", 15f, UiKit.Dim);

        field.OnEndEdit.AddListener(text =>
        {
            // Escape puts the old text back and ends the edit too: nothing was asked.
            if (text == BudgetText(chooser.BudgetKilobits)) return;
            if (float.TryParse(text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var megabits)
                && chooser.SetBudgetMegabits(megabits))
                Log.Info("Console : quality budget " + BudgetText(chooser.BudgetKilobits) + " Mbit/s");
            else
                Log.Warning("Console : \"" + LogText.Sanitize(text) + "\" is not a quality budget (megabits per second from "
                    + BudgetText(AutoQualityByTileSize.MinBudgetMegabits * 1000f) + " to " + BudgetText(AutoQualityByTileSize.MaxBudgetMegabits * 1000f) + "); it stays "
                    + BudgetText(chooser.BudgetKilobits));
            field.SetTextWithoutNotify(BudgetText(chooser.BudgetKilobits));
        });
        return field;
    }

    private static string BudgetText(float kilobits) => (kilobits / 1000f).ToString("0.###", CultureInfo.InvariantCulture);
}
