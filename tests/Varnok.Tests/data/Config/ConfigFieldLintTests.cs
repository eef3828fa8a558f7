/*
 * Compares the registry of configuration classes with two other sources: the classes' fields as
 * reflection sees them, and the header rows of the CSV sheets in the output folder. Each test
 * builds its own registry, so they share no state.
 */
using System;
using System.IO;
using System.Linq;
using System.Reflection;
using Brokmoor.Varnok;
using Brokmoor.Varnok.Config;
using Core.GameData;
using Xunit;

namespace Varnok.Tests.Data.Config;

/// <summary>
/// The configuration classes' declarations are their field lists: the sheet registration must name every field in
/// declaration order, and every column of a shipped sheet must name a registered field of its class, of its type.
/// </summary>
public sealed class ConfigFieldLintTests
{
    private static DataClassRegistry Registry()
    {
        var registry = new DataClassRegistry();
        ConfigDataClasses.Register(registry);
        return registry;
    }

    [Fact]
    public void EveryFieldOfEveryConfigurationClassIsRegisteredInDeclarationOrder()
    {
        var registry = Registry();
        foreach (var c in registry.Classes)
        {
            // Inherited fields are left out and are compared with the base class's own entry if
            // that is registered. Reflection promises no field order, so the metadata token, which
            // follows declaration order, sorts them.
            var declared = c.Type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken).Select(f => f.Name);
            Assert.Equal(declared, c.DeclaredFields.Select(f => f.Name));
        }

        // A configuration class derived from a registered one is registered too.
        var unregistered = typeof(ConfigDataClasses).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsGenericTypeDefinition && t.Namespace == typeof(ConfigDataClasses).Namespace && t.BaseType is { } b && registry.IsRegistered(b)
                        && !registry.IsRegistered(t) && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .Select(t => t.Name);
        Assert.Empty(unregistered);
    }

    [Fact]
    public void EveryShippedSheetColumnNamesARegisteredFieldOfItsType()
    {
        var registry = Registry();
        string folder = Path.Combine(AppContext.BaseDirectory, GameInfo.ResourcesFolder, "Sheets");
        // The manifest is not a data sheet and has no such header.
        var sheets = Directory.GetFiles(folder, "*.csv").Where(p => Path.GetFileName(p) != "manifest.csv").ToArray();
        Assert.NotEmpty(sheets);
        foreach (string path in sheets)
        {
            // Three header rows are read: the class name in the first cell, then the field names,
            // then their types. The first column of the latter two holds a label, so fields start
            // at column 1, and an empty name ends them.
            var lines = File.ReadLines(path).Take(3).Select(l => l.Split(',')).ToArray();
            string sheet = Path.GetFileName(path);
            var c = registry.Classes.SingleOrDefault(k => k.ShortName == lines[0][0]);
            Assert.True(c is not null, sheet + ": no class " + lines[0][0]);
            Assert.Equal(("FIELD_NAME", "FIELD_TYPE"), (lines[1][0], lines[2][0]));
            for (int col = 1; col < lines[1].Length && lines[1][col].Length > 0; col++)
            {
                string column = lines[1][col];
                // A list field is spread over columns with a suffix: "costs_2" is cut at 5 and
                // looked up as "costs".
                int cut = column.IndexOf('_', StringComparison.Ordinal);
                var field = c!.FindField(cut < 0 ? column : column[..cut]);
                Assert.True(field is not null, sheet + ": column " + column + " names no field of " + c.ShortName);
                // The comparison binds before the inequality, so this holds for a plain name with
                // a single field or a suffixed name with a list.
                Assert.True(cut < 0 != field!.IsList, sheet + ": column " + column + " and the field's list form disagree");
                // For a list, the type row names the element type, not the list.
                Assert.Equal((field.ElementType ?? field.FieldType).Name, lines[2][col]);
            }
        }
    }
}
