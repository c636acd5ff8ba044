/// <summary>
/// Art folders of the content and the sprite bundle naming rule: a folder under
/// <see cref="ImagePath"/> names its bundle by the head, the rest of the folder path with
/// "_" for "/", all lower case ("Assets/Res/AB/art/images/Common/Btn" with "img_" is
/// "img_common_btn").
/// </summary>
public static class ConstConfig
{
    public const string ImagePath = "Assets/Res/AB/art/images/";
    public const string FaZhenPath = "Assets/Res/AB/art/effect/FaZhen/";
    public const string Model3DPath = "Assets/Res/AB/art/character/";
    public const string ImageABHead = "img_";
    public const string ImageConfigPath = "/Res/Lua/UI/Sprite/SpriteConfig.lua";

    public const string TextPathPass = "Assets/Res/AB/Text/Text/";
    public const string TextFaZhenPass = "Assets/Res/AB/Text/Image/";
    public const string TextConfigPass = "/Res/Lua/UI/Sprite/TextConfig.lua";

    /// <summary>Skeletal-animation effects.</summary>
    public const string SpineEffectPath = "Assets/Res/AB/art/effect/Spine/";
    /// <summary>Skeletal animations of characters.</summary>
    public const string SpineAnimPath = "Assets/Res/AB/art/spine/";
    public const string SpineEffectPass = "Assets/Res/AB/Text/SpineEffect/";
    /// <summary>The skeletal-animation variant of <see cref="Model3DPath"/>.</summary>
    public const string SpineAnimPass = "Assets/Res/AB/Text/Spine/";

    /// <summary>The bundle name of a sprite folder (see the class summary).</summary>
    public static string GetABNameByPath(string dirpath, string headName) => GetNewPath(dirpath, headName);

    public static string GetNewPath(string dirpath, string headName) => Rename(dirpath, ImagePath, headName);

    public static string GetOldPath(string dirpath, string headName) => Rename(dirpath, TextConfigPass, headName);

    public static string GetModel3DPath(string dirpath, string headName) => Rename(dirpath, SpineAnimPass, headName);

    public static string GetTextFaZhenPath(string dirpath, string headName) => Rename(dirpath, TextPathPass, headName);

    private static string Rename(string dirpath, string prefix, string headName)
    {
        ArgumentNullException.ThrowIfNull(dirpath);
        return dirpath.Replace(prefix, headName ?? "", StringComparison.Ordinal).Replace("/", "_", StringComparison.Ordinal).ToLowerInvariant();
    }
}
