/*
 * Fills the download panel directly through ShowUI and ShowProgress and reads back its texts and
 * bar, without a server or a launch scene. Each case instantiates a fresh panel from the built-in
 * template, which happens inside the engine run that _host starts over the app's own Data folder.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>The panels as the app ships them (its built-in templates), filled by the screens' code.</summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdatePanelTests : IDisposable
{
    private readonly EngineTestHost _host = new(dataPath: Path.Combine(PagodaProcess.AppFolder, "Data"));

    public void Dispose() => _host.Dispose();

    private static CheckUI Panel() => Builtin.Load<GameObjectTemplate>(LaunchScene.CheckTemplate)!.Instantiate().GetComponent<CheckUI>()!;

    /// <summary>
    /// 20 MiB is 20 * 1024 * 1024 = 20,971,520 bytes. One byte less still reads 20.00MB but loses
    /// the advice, so the limit applies to the bytes, not the rounded text. A single byte shows as
    /// 0.01MB, not zero.
    /// </summary>
    [Theory]
    [InlineData(20_971_520, "本次更新有20.00MB，建议在wifi网络下进行更新。")]
    [InlineData(20_971_519, "本次更新有20.00MB")]
    [InlineData(5_242_880, "本次更新有5.00MB")]
    [InlineData(1, "本次更新有0.01MB")]
    public void The_size_text_advises_Wi_Fi_from_20_MiB(long bytes, string text)
    {
        var panel = Panel();
        panel.ShowUI("http://127.0.0.1/1.0.1/", bytes, []);
        Assert.Equal(text, panel.sizeText!.Value);
    }

    /// <summary>
    /// The text drops the fraction while the bar keeps it: 512 of 1000 reads 51% and fills 0.512.
    /// </summary>
    [Theory]
    [InlineData(1000, 512, "51%", 0.512f)]
    [InlineData(1000, 1000, "100%", 1f)]
    [InlineData(3, 1, "33%", 1f / 3)]
    [InlineData(20_971_520, 0, "0%", 0f)]
    public void Progress_shows_the_truncated_percentage_the_bar_and_the_total(long total, long done, string percent, float fill)
    {
        var panel = Panel();
        panel.ShowProgress(total, done);
        Assert.Equal(percent, panel.barText!.Value);
        Assert.Equal(fill, panel.barImage!.FillAmount, 5);
        Assert.Equal(Pagoda.Engine.UI.ImageType.Filled, panel.barImage.Type);
        Assert.Equal("本次下载：" + LaunchHelper.SizeToStringMB(total), panel.downText!.Value);
    }

    [Theory]
    [InlineData(LaunchScene.ErrorTemplate, typeof(ErrorUI))]
    [InlineData(LaunchScene.ForceTemplate, typeof(ForceUI))]
    public void The_other_panels_carry_their_component_and_button(string template, Type component)
    {
        var go = Builtin.Load<GameObjectTemplate>(template)!.Instantiate();
        var c = go.GetComponent(component);
        Assert.NotNull(c);
        Assert.NotNull(component == typeof(ForceUI) ? ((ForceUI)c!).contentBtn : ((ErrorUI)c!).errorBtn);
    }
}
