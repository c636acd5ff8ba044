namespace Pagoda.Tools.Checkout;

/// <summary>Finds folders of the source checkout (the one holding Pagoda.sln) around a tool or client run from it.</summary>
public static class CheckoutFolder
{
    /// <summary>
    /// <paramref name="relative"/> inside the nearest checkout at or above <paramref name="start"/>
    /// that has it; null outside any checkout.
    /// </summary>
    public static string? Find(string start, string relative)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(folder) && File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) return folder;
        }
        return null;
    }
}
