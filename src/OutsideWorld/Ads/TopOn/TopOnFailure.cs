namespace OutsideWorld.Ads.TopOn;

/// <summary>A TopOn failure's code and message. Settings write failures as "code|message"; a text without a code is a no-fill.</summary>
internal readonly record struct TopOnFailure(string Code, string Message)
{
    public const string NoFillCode = "4001";
    public const string NotInitializedCode = "1001";
    public const string NotReadyCode = "4003";
    public const string PlayFailedCode = "4005";

    public const string InvalidUnitCode = "4002";

    public static TopOnFailure EmptyUnitId => new(InvalidUnitCode, "the unit id is empty");

    public static TopOnFailure NotInitialized => new(NotInitializedCode, "TopOn is not initialized: call Initialize with an app id and an app key first");

    public static TopOnFailure Parse(string text)
    {
        int bar = text.IndexOf('|');
        return bar > 0 ? new TopOnFailure(text[..bar].Trim(), text[(bar + 1)..].Trim()) : new TopOnFailure(NoFillCode, text);
    }
}
