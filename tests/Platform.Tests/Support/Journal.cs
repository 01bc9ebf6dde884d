using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Support;

/// <summary>One list of "label:moment" entries written by every <see cref="Witness"/> of a test, in the order they happened.</summary>
internal sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Write(string entry) => Entries.Add(entry);

    /// <summary>The entries of one label, without the label.</summary>
    public List<string> Of(string label) =>
        Entries.Where(e => e.StartsWith(label + ":", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToList();

    /// <summary>How many entries are exactly this one.</summary>
    public int Count(string entry) => Entries.Count(e => e == entry);

    public void Clear() => Entries.Clear();
}

/// <summary>A behaviour that writes each moment the engine gives it into a journal.</summary>
internal class Witness : Behaviour
{
    public Journal Journal = new();
    public string Label = "";

    /// <summary>Write per-frame steps too (off keeps journals short where steps do not matter).</summary>
    public bool RecordSteps = true;

    /// <summary>Write the pointer-over moment too (it comes every frame the pointer is over the object).</summary>
    public bool RecordPointerOver { get; set; }

    protected internal override void OnCreate() => Journal.Write(Label + ":create");

    protected internal override void OnStart() => Journal.Write(Label + ":start");

    protected internal override void OnStep()
    {
        if (RecordSteps)
        {
            Journal.Write(Label + ":step");
        }
    }

    protected internal override void OnPress() => Journal.Write(Label + ":press");

    protected internal override void OnDrag() => Journal.Write(Label + ":drag");

    protected internal override void OnRelease() => Journal.Write(Label + ":release");

    protected internal override void OnPointerOver()
    {
        if (RecordPointerOver)
        {
            Journal.Write(Label + ":over");
        }
    }

    protected internal override void OnLeave() => Journal.Write(Label + ":leave");

    protected internal override void OnContactBegin(Collider other) => Journal.Write(Label + ":begin:" + other.Object.Name);

    protected internal override void OnContactStay(Collider other) => Journal.Write(Label + ":stay:" + other.Object.Name);

    protected internal override void OnContactEnd(Collider other) => Journal.Write(Label + ":end:" + other.Object.Name);

    protected internal override void OnTeardown() => Journal.Write(Label + ":teardown");
}

internal static class WitnessExtensions
{
    /// <summary>Adds a witness labelled with the object's name.</summary>
    public static Witness Witness(this SceneObject obj, Journal journal, bool recordSteps = true) =>
        obj.Add(new Witness { Journal = journal, Label = obj.Name, RecordSteps = recordSteps });
}
