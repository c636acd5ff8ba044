/*
 * Checks how asset folder paths become bundle names: a rule's own folder prefix is swapped for a
 * given head, slashes turn into underscores and the result is lower-cased.
 */
namespace Pagoda.Framework.Tests.Launch;

public class ConstConfigTests
{
    /// <summary>
    /// For example, "Common/Btn" remains after the images folder is cut, and with head "img_"
    /// becomes "img_common_btn". A path outside that folder gets no head, and a trailing slash
    /// survives as a trailing underscore.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/AB/art/images/Common/Btn", "img_", "img_common_btn")]
    [InlineData("Assets/Res/AB/art/images/Bag", "IMG_", "img_bag")]
    [InlineData("Assets/Res/AB/art/images/Common/", "img_", "img_common_")]
    [InlineData("Assets/Res/AB/art/images/", "img_", "img_")]
    [InlineData("Assets/Other/Icons", "img_", "assets_other_icons")]
    [InlineData("Assets/Res/AB/art/images/Common", "", "common")]
    public void SpriteBundleNames(string dir, string head, string expected)
    {
        Assert.Equal(expected, ConstConfig.GetABNameByPath(dir, head));
        Assert.Equal(expected, ConstConfig.GetNewPath(dir, head));
    }

    [Fact]
    public void SisterRulesSwapTheirOwnPrefix()
    {
        Assert.Equal("txt_hero_one", ConstConfig.GetTextFaZhenPath(ConstConfig.TextPathPass + "Hero/One", "txt_"));
        Assert.Equal("sp_boss", ConstConfig.GetModel3DPath(ConstConfig.SpineAnimPass + "Boss", "sp_"));
        Assert.Equal("old_x", ConstConfig.GetOldPath(ConstConfig.TextConfigPass + "X", "old_"));
        // The sprite rule only replaces its own folder.
        Assert.Equal("assets_res_ab_text_text_hero", ConstConfig.GetNewPath(ConstConfig.TextPathPass + "Hero", "img_"));
    }
}
