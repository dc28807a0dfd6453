using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// The placement settings screen: amount, filled and empty counts, the gaps and the fill order. Its state
/// lives in the unique placement components, which outlast the screen.
/// </summary>
public sealed class SelectPlacementModeScreen : Behaviour
{
    public const int MaxCount = 100;
    public const int MaxGap = 1000;
    public const string FormErrorsTitle = "Form errors";
    public const string FormErrorsDescription = "Summary of Filled and Empty has to be equal to Amount";

    public InputField? amountInputField;
    public InputField? filledInputField;
    public InputField? emptyInputField;
    public InputField? gapInputFieldX;
    public InputField? gapInputFieldZ;
    public InputField? gapInputFieldExternal;

    /// <summary>The line beside the counts; marks them when a fill order was refused for them.</summary>
    internal FillSplitLine? splitLine;

    private static CoreContext core => Contexts.sharedInstance.core;

    private static bool isEquipment => core.hasARSelectedWarehouseObject && core.aRSelectedWarehouseObject.value?.vimtrelType == VimtrelType.Equipment;

    private static int capacity => core.aRCurrentLocationEntity is { hasARLocation: true } location && location.aRLocation.value is { } record ? record.Capacity : 0;

    private static int amount => core.hasARPlacementAmount ? core.aRPlacementAmount.value : 0;

    private static int filled => core.hasARPlacementAmountFilled ? core.aRPlacementAmountFilled.value : 0;

    private static int empty => core.hasARPlacementAmountEmpty ? core.aRPlacementAmountEmpty.value : 0;

    protected override void Awake()
    {
        // A typed value counts as if stepped to, within the same limits; text that is no number shows the value again.
        Bind(amountInputField, value => SetAmount(Math.Max(0, Math.Min(value, capacity))), () => amount);
        Bind(filledInputField, value => SetFilled(ValidateFilled(Math.Clamp(value, 0, MaxCount))), () => filled);
        Bind(emptyInputField, value => SetEmpty(ValidateEmpty(Math.Clamp(value, 0, MaxCount))), () => empty);
        Bind(gapInputFieldX, value => SetGapText(gapInputFieldX, Math.Clamp(value, 0, MaxGap)), () => core.hasARPlacementGap ? (int)core.aRPlacementGap.value.X : 0);
        Bind(gapInputFieldZ, value => SetGapText(gapInputFieldZ, Math.Clamp(value, 0, MaxGap)), () => core.hasARPlacementGap ? (int)core.aRPlacementGap.value.Y : 0);
        Bind(gapInputFieldExternal, value => SetExternalGap(Math.Clamp(value, 0, MaxGap)), () => core.hasARPlacementExternalGap ? (int)core.aRPlacementExternalGap.value.X : 0);
    }

    protected override void OnEnable()
    {
        // The fit preview names the measured size; the label would cover the 3D view for nothing.
        ApplicationController.instance?.canvasMeasureSizeText?.sceneObject.SetActive(false);
        core.ReplaceARPlacementAmount(1);
        core.ReplaceARPlacementGap(Vector2.Zero);
        Show(amountInputField, 1);
        Show(gapInputFieldX, 0);
        // The along text shows the gap that is used, not one the reset left behind.
        Show(gapInputFieldZ, 0);
        if (isEquipment)
        {
            // Equipment has no filled or empty rows to fix: every piece counts as empty.
            SetAmount(1);
        }
    }

    public static void SetPlacementMode(PlacementMode mode) => core.ReplaceARPlacementMode(mode);

    /// <summary>The fill-order buttons' handler: the order chosen, then the layout.</summary>
    internal void SetFillOrder(PlacementMode mode) => FillOrder(mode);

    public void SetPlacementModeFree() => FillOrder(PlacementMode.Free);

    public void SetPlacementModeFromLeftToRight() => FillOrder(PlacementMode.FromLeftToRight);

    public void SetPlacementModeFromFrontToBack() => FillOrder(PlacementMode.FromFrontToBack);

    /// <summary>Reads the amount, empty and filled texts, in this order; a text that is not an integer stops there. False when one did.</summary>
    public bool SetPlacementAmount()
    {
        if (!TryRead(amountInputField, out var typedAmount))
        {
            return false;
        }

        core.ReplaceARPlacementAmount(Math.Max(0, Math.Min(typedAmount, capacity)));
        if (isEquipment)
        {
            SetAmount(amount);
            return true;
        }

        if (!TryRead(emptyInputField, out var typedEmpty))
        {
            return false;
        }

        core.ReplaceARPlacementAmountEmpty(Math.Clamp(typedEmpty, 0, MaxCount));
        if (!TryRead(filledInputField, out var typedFilled))
        {
            return false;
        }

        core.ReplaceARPlacementAmountFilled(Math.Clamp(typedFilled, 0, MaxCount));
        return true;
    }

    /// <summary>Reads the across and along gap texts into the gap; a text that is not an integer stops there.</summary>
    public void SetPlacementGap()
    {
        if (!TryRead(gapInputFieldX, out var x))
        {
            return;
        }

        var gap = core.hasARPlacementGap ? core.aRPlacementGap.value : Vector2.Zero;
        core.ReplaceARPlacementGap(new Vector2(Math.Clamp(x, 0, MaxGap), gap.Y));
        if (!TryRead(gapInputFieldZ, out var z))
        {
            return;
        }

        core.ReplaceARPlacementGap(new Vector2(Math.Clamp(x, 0, MaxGap), Math.Clamp(z, 0, MaxGap)));
    }

    public void IncreaseAmount() => SetAmount(Math.Max(0, Math.Min(core.hasARPlacementAmount ? amount + 1 : 1, capacity)));

    public void DecreaseAmount() => SetAmount(Math.Max(0, Math.Min(core.hasARPlacementAmount ? amount - 1 : 0, capacity)));

    public void IncreaseAmountFilled() => SetFilled(ValidateFilled(core.hasARPlacementAmountFilled ? Math.Clamp(filled + 1, 0, MaxCount) : 1));

    public void DecreaseAmountFilled() => SetFilled(ValidateFilled(core.hasARPlacementAmountFilled ? Math.Clamp(filled - 1, 0, MaxCount) : 0));

    public void IncreaseAmountEmpty() => SetEmpty(ValidateEmpty(core.hasARPlacementAmountEmpty ? Math.Clamp(empty + 1, 0, MaxCount) : 1));

    public void DecreaseAmountEmpty() => SetEmpty(ValidateEmpty(core.hasARPlacementAmountEmpty ? Math.Clamp(empty - 1, 0, MaxCount) : 0));

    /// <summary>Filled takes what the amount leaves beside the empty count.</summary>
    public void RestFilled() => SetFilled(ValidateFilled(Math.Min(Math.Max(amount - empty, 0), MaxCount)));

    /// <summary>Empty takes what the amount leaves beside the filled count.</summary>
    public void RestEmpty() => SetEmpty(ValidateEmpty(Math.Min(Math.Max(amount - filled, 0), MaxCount)));

    public void IncreaseGapX() => StepGap(gapInputFieldX, gap => gap.X + 1f);

    public void DecreaseGapX() => StepGap(gapInputFieldX, gap => gap.X - 1f);

    public void IncreaseGapZ() => StepGap(gapInputFieldZ, gap => gap.Y + 1f);

    public void DecreaseGapZ() => StepGap(gapInputFieldZ, gap => gap.Y - 1f);

    public void IncreaseExternalGap() => SetExternalGap(core.hasARPlacementExternalGap ? Math.Clamp((int)core.aRPlacementExternalGap.value.X + 1, 0, MaxGap) : 0);

    public void DecreaseExternalGap() => SetExternalGap(core.hasARPlacementExternalGap ? Math.Clamp((int)core.aRPlacementExternalGap.value.X - 1, 0, MaxGap) : 0);

    /// <summary>A filled count limited to what the amount leaves beside the empty count.</summary>
    public static int ValidateFilled(int value) => value < 0 ? 0 : Math.Min(value, Math.Max(amount - empty, 0));

    /// <summary>An empty count limited to what the amount leaves beside the filled count.</summary>
    public static int ValidateEmpty(int value) => value < 0 ? 0 : Math.Min(value, Math.Max(0, amount - filled));

    /// <summary>Writes the counts into the current location and checks that filled and empty make the amount.</summary>
    public static bool CheckPlacementAmount()
    {
        if (core.aRCurrentLocationEntity is not { hasARLocation: true } location || location.aRLocation.value is not { } record)
        {
            return false;
        }

        record.Empty = core.hasARPlacementAmountEmpty ? empty : 0;
        record.Fill = core.hasARPlacementAmountFilled ? filled : 0;
        if (record.Empty + record.Fill == amount)
        {
            return true;
        }

        core.CreateEntity().AddARNotification(FormErrorsTitle, FormErrorsDescription, 0f, 0f, 2f);
        return false;
    }

    private void FillOrder(PlacementMode mode)
    {
        if (!SetPlacementAmount())
        {
            return;
        }

        if (!CheckPlacementAmount())
        {
            splitLine?.MarkWrong();
            return;
        }

        SetPlacementMode(mode);
        // The choice is the location's from now on: saved before the marker is found again (nothing laid out
        // yet), it would otherwise keep no fill order and no gaps.
        ARPlaceObjectAutomaticSystem.RecordSettings(core, mode);
        core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
    }

    private void SetAmount(int value)
    {
        core.ReplaceARPlacementAmount(value);
        Show(amountInputField, value);
        if (isEquipment)
        {
            core.ReplaceARPlacementAmountEmpty(value);
            core.ReplaceARPlacementAmountFilled(0);
            Show(emptyInputField, value);
            Show(filledInputField, 0);
        }
    }

    private void SetFilled(int value)
    {
        core.ReplaceARPlacementAmountFilled(value);
        Show(filledInputField, value);
    }

    private void SetEmpty(int value)
    {
        core.ReplaceARPlacementAmountEmpty(value);
        Show(emptyInputField, value);
    }

    private void StepGap(InputField? field, Func<Vector2, float> step)
    {
        var value = core.hasARPlacementGap ? Math.Clamp(step(core.aRPlacementGap.value), 0f, MaxGap) : 0f;
        SetGapText(field, (int)value);
    }

    private void SetGapText(InputField? field, int value)
    {
        Show(field, value);
        SetPlacementGap();
    }

    private void SetExternalGap(int value)
    {
        core.ReplaceARPlacementExternalGap(new Vector2(value, value));
        Show(gapInputFieldExternal, value);
    }

    private static void Bind(InputField? field, Action<int> apply, Func<int> current)
    {
        field?.onEndEdit.AddListener(text =>
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value))
            {
                apply(value);
            }
            else
            {
                Show(field, current());
            }
        });
    }

    private static bool TryRead(InputField? field, out int value)
    {
        value = 0;
        return field is not null && int.TryParse(field.text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);
    }

    private static void Show(InputField? field, int value) => field?.SetTextWithoutNotify(value.ToString(CultureInfo.CurrentCulture));
}
