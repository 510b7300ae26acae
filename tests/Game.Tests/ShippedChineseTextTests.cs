/*
 * Launches shipped screens in Chinese and looks for Latin letters in the labels on show. Labels
 * walks the scene tree and LatinTexts filters what it finds, so a text is checked only while its
 * object is shown. That is why the level tests first bring up the win or lose panel and then scan
 * again.
 */
using BallGame.game;
using Game.Tests.Support;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests;

/// <summary>In Chinese, every text of the shipped screens a player can reach is in Chinese.</summary>
public class ShippedChineseTextTests
{
    /// <summary>The labels a player can see: those of shown objects.</summary>
    private static IEnumerable<TextLabel> Labels(SceneObject obj)
    {
        // A hidden object ends the walk for its whole branch, so children that are active
        // themselves but sit under a hidden panel are left out.
        if (!obj.ActiveSelf) yield break;
        if (obj.Ui is TextLabel label) yield return label;
        for (int i = 0; i < obj.ChildCount; i++)
            foreach (var l in Labels(obj.GetChild(i))) yield return l;
    }

    /// <summary>Label texts with a Latin letter in them; the balls label's "X" is a sign, not a word.</summary>
    private static List<string> LatinTexts(GameFixture g) =>
        g.Scene.Roots.SelectMany(Labels).Select(l => l.Text)
            .Where(t => t.Replace("X ", "", StringComparison.Ordinal).Any(char.IsAsciiLetter))
            .ToList();

    [Theory]
    [InlineData("Boot")]
    [InlineData("LevelSelection")]
    [InlineData("Finale")]
    public void AScreen_InChinese_HasNoEnglishLeft(string scene)
    {
        using var g = GameFixture.Shipped(scene, lang: "zh-CN");
        g.StepSeconds(0.5);
        // A balls label such as "X 5" passes because "X " is removed first, leaving "5".
        Assert.Empty(LatinTexts(g));
    }

    [Fact]
    public void TheBootTitle_IsTheGamesChineseName()
    {
        using var g = GameFixture.Shipped("Boot", lang: "zh-CN");
        g.Step(1);
        Assert.Equal("方块大碰撞", ((TextLabel)g.Scene.Find("Title")!.Ui!).Text);
    }

    [Fact]
    public void ALevel_InChinese_HasNoEnglishLeft_OnItsPanelsAndHud()
    {
        using var g = GameFixture.Shipped("1", lang: "zh-CN");
        g.Step(1);
        Assert.Empty(LatinTexts(g));
        g.Canvas.TapToStart();
        // Removing the enemies wins the level without a shot, so the test does not depend on aim
        // or physics.
        foreach (var e in g.Scene.FindAllWithTag("Enemy")) g.Scene.Destroy(e);
        Assert.True(g.StepUntil(() => g.Canvas.winPanel!.ActiveSelf, 5));
        Assert.Empty(LatinTexts(g));
        Assert.StartsWith("得分 ", g.Canvas.winScore!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLosePanel_InChinese_HasNoEnglishLeft()
    {
        using var g = GameFixture.Shipped("1", lang: "zh-CN");
        g.Step(1);
        g.Canvas.TapToStart();
        // Running out of balls with enemies left is what loses the level.
        g.Manager.noOfBalls = 0;
        Assert.True(g.StepUntil(() => g.Canvas.losePanel!.ActiveSelf, 5));
        g.Step(1);
        Assert.Empty(LatinTexts(g));
        // This launch has no earlier score, so the best is 0.
        Assert.Equal("最高分 0", g.Canvas.loseBest!.Text);
    }
}
