using System.Text.RegularExpressions;
using Xunit;

namespace Pagoda.Framework.Tests.Update;

/// <summary>
/// The resource records sit below both pack file access and the update check: records use
/// neither, and pack uses nothing of the update folder. Checked on the sources (one public
/// type per file, named like it), comments left out.
/// </summary>
public sealed class RecordsFolderTests
{
    private static string Folder(string name) => Path.Combine(PackTestEnv.RepoRoot, "src", "Pagoda.Framework", name);

    private static IEnumerable<string> TypesOf(string folder) =>
        Directory.GetFiles(Folder(folder), "*.cs").Select(f => Path.GetFileNameWithoutExtension(f).Split('.')[0]).Distinct();

    private static string CodeOf(string file) =>
        string.Join('\n', File.ReadLines(file).Select(l => Regex.Replace(l, "//.*$", "")));

    [Theory]
    [InlineData("records", "pack")]
    [InlineData("records", "update")]
    [InlineData("pack", "update")]
    public void A_folder_uses_no_type_of_a_folder_above_it(string lower, string upper)
    {
        var above = TypesOf(upper).ToArray();
        Assert.NotEmpty(above);
        var uses = new List<string>();
        foreach (var file in Directory.GetFiles(Folder(lower), "*.cs"))
        {
            var code = CodeOf(file);
            foreach (var type in above)
                if (Regex.IsMatch(code, $@"\b{type}\b")) uses.Add($"{Path.GetFileName(file)} uses {upper}/{type}");
        }
        Assert.Empty(uses);
    }
}
