namespace Nubo.debug;

/// <summary>One line the SDK wrote through <see cref="NUBOUtil.NUBOLog"/>, kept for the debugger.</summary>
/// <param name="Type">The SDK's log type: 1 debug, 2 warning, 3 error, 5 information.</param>
/// <param name="Text">The message as written, with a TopOn app key masked.</param>
public sealed record SdkLogLine(DateTime Time, int Type, string Tag, string Text);
