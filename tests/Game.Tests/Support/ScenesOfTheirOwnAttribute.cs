using System.Reflection;
using Game.Tests.Support;
using Xunit.Sdk;

[assembly: ScenesOfTheirOwn]

namespace Game.Tests.Support;

/// <summary>
/// Around every test of this assembly: a log of the scene folders the test's games read (the
/// kit writes into it, also from threads the test starts), checked against
/// <see cref="GameScenes.Violation"/> when the test ends. A test that breaks the rule fails.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ScenesOfTheirOwnAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => SceneFolderLog.Start();

    public override void After(MethodInfo methodUnderTest)
    {
        if (SceneFolderLog.Current is not { } log) return;
        var testClass = methodUnderTest.ReflectedType ?? methodUnderTest.DeclaringType!;
        if (GameScenes.Violation(testClass.Name, log.Folders) is { } violation) throw new XunitException(violation);
    }
}
