namespace Plink.Desktop.Bench;

/// <summary>
/// One measurement that <c>plink bench</c> runs. Scenarios are found by reflection, so a new one
/// is a new class in this folder. Each prints its own figures as "name: value unit" lines.
/// </summary>
public interface IBenchScenario
{
    /// <summary>Short name used with <c>plink bench --scenario NAME</c>.</summary>
    string Name { get; }

    /// <summary>One line saying what it measures.</summary>
    string Description { get; }

    /// <summary>Runs the measurement and writes its figures; returns false if a standard was missed.</summary>
    bool Run(TextWriter output);
}
