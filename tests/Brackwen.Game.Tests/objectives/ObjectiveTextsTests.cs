using System.Reflection;
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>The objectives' texts: each table has all six languages, and every key hint formats with the keys it names.</summary>
public sealed class ObjectiveTextsTests
{
    private static readonly Type[] Owners =
        [typeof(generator), typeof(Pick), typeof(PhoneCall), typeof(PhoneCallhospital), typeof(ObjectiveUi), typeof(ObjectiveZone), typeof(GeneratorUi), typeof(Safe), typeof(Standalone.Safe)];

    public static TheoryData<string> Tables()
    {
        var data = new TheoryData<string>();
        foreach (var (owner, field) in Fields()) data.Add(owner + "." + field.Name);
        return data;
    }

    private static IEnumerable<(string Owner, FieldInfo Field)> Fields() =>
        Owners.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(string[]) && f.Name.EndsWith("_lang", StringComparison.Ordinal)).Select(f => (t.Name, f)));

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_table_has_six_languages_and_each_formats_with_two_keys(string table)
    {
        var texts = (string[])Fields().Single(f => f.Owner + "." + f.Field.Name == table).Field.GetValue(null)!;
        Assert.Equal(6, texts.Length);
        foreach (var text in texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(text));
            // A text with places for keys must take them; one without stays as it is.
            var formatted = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "F", "Space");
            Assert.DoesNotContain("{", formatted);
        }
    }
}
