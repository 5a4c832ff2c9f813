/*
 * Fails when the central package list pins a package that no project file references. It loads the
 * props file and the project files as XML, gathers the Include names from each side and reports
 * the pinned names left over.
 */
using System.Xml.Linq;
using Xunit;

namespace Brackwen.EndToEnd.Tests;

public sealed class PackageTests
{
    [Fact]
    public void Every_pinned_package_version_is_used_by_a_project()
    {
        var root = GameProcess.RepositoryRoot();
        static IEnumerable<string> Includes(string file, string element) =>
            XDocument.Load(file).Descendants(element).Select(e => (string?)e.Attribute("Include")).OfType<string>();

        var pinned = Includes(Path.Combine(root, "Directory.Packages.props"), "PackageVersion").ToList();
        // Copies under obj are skipped, and names compare without case, as NuGet ids do.
        var used = Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => Includes(f, "PackageReference"))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.NotEmpty(pinned);
        var unused = pinned.Where(p => !used.Contains(p)).ToList();
        Assert.True(unused.Count == 0, "pinned but used by no project: " + string.Join(", ", unused));
    }
}
