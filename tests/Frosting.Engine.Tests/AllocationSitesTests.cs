/*
 * Drives a one-object scene whose Hoarder keeps a new 1,000-byte array from each update, and
 * checks that the static AllocationSites counter stays at 0 while off and names that type once on.
 */
namespace Frosting.Engine.Tests;

public class Hoarder : Behaviour
{
    public List<byte[]> Kept = new();
    public override void Update() => Kept.Add(new byte[1000]);
}

/// <summary>The allocation diagnostic counts a frame's bytes against the behaviour type that made them, and nothing
/// while it is off.</summary>
public class AllocationSitesTests
{
    [Fact]
    public void Bytes_made_in_an_update_are_counted_against_its_type_only_while_counting_is_on()
    {
        var scene = new Scene();
        scene.CreateObject("hoarder").AddComponent<Hoarder>();
        scene.Step(1f / 60f);
        AllocationSites.Clear();
        try
        {
            for (int i = 0; i < 3; i++) scene.Step(1f / 60f);
            Assert.Equal(0, AllocationSites.Total);

            AllocationSites.On = true;
            for (int i = 0; i < 4; i++) scene.Step(1f / 60f);
            AllocationSites.On = false;
            // Four updates make 4,000 bytes of array contents; the remaining 800 leave room for
            // array headers and the growing list.
            Assert.InRange(AllocationSites.Total, 4 * 1000, 4 * 1200);
            var report = AllocationSites.Report(4);
            Assert.StartsWith("update:Hoarder=", report);
        }
        finally
        {
            // The counter is static, so it is turned off and cleared even when an assertion fails.
            AllocationSites.On = false;
            AllocationSites.Clear();
        }
    }
}
