/*
 * Turns the members DesignerMembers finds on a type into indented text, taking each value form
 * from ValueReader so the listing matches what the scene reader expects.
 */
using System.Text;

namespace Plink.Platform;

/// <summary>A designer's listing of what a scene file may set on a component: fields under their headings, each with its value form.</summary>
public static class ComponentDescription
{
    public static string Describe(Type type)
    {
        var sb = new StringBuilder();
        sb.Append(type.Name).Append(" (").Append(type.Namespace).Append(')');
        if (type.BaseType != null && type.BaseType != typeof(object)) sb.Append(", a ").Append(type.BaseType.Name);
        sb.AppendLine();
        string? heading = null;
        bool first = true;
        foreach (DesignerMember m in DesignerMembers.Of(type))
        {
            // Skipped before the heading is worked out, so a group with only hidden members prints
            // no heading.
            if (m.hidden) continue;
            // Properties carry no header, so they land under "engine settings".
            string group = m.header ?? (m.isProperty ? "engine settings" : "fields");
            // Compares only with the previous heading, so a group that resumes after another is
            // printed again.
            if (first || group != heading)
            {
                heading = group;
                sb.Append("  [").Append(group).AppendLine("]");
                first = false;
            }
            sb.Append("    ").Append(m.name).Append(" (").Append(ShortName(m.type)).Append("): ").Append(ValueReader.Expected(m.type));
            if (m.tooltip != null) sb.Append("  // ").Append(m.tooltip);
            sb.AppendLine();
        }
        // Still true when every member is hidden, not just when there are none.
        if (first) sb.AppendLine("  (nothing to set)");
        return sb.ToString();
    }

    /// <summary>
    /// Recurses through elements: a List&lt;float[]&gt; reads "List&lt;float[]&gt;".
    /// </summary>
    private static string ShortName(Type t) => t == typeof(float) ? "float" : t == typeof(int) ? "int" : t == typeof(bool) ? "bool"
        : t == typeof(string) ? "string" : t == typeof(double) ? "double" : t.IsArray ? ShortName(t.GetElementType()!) + "[]"
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? $"List<{ShortName(t.GetGenericArguments()[0])}>"
        : ValueReader.TypeName(t);
}
