/*
 * Checks which camera Camera.Main picks as cameras and tags change. A running camera tagged
 * MainCamera comes first, otherwise the first running one, and null when none runs. Each row names
 * a change, which the switch applies to a world that has already answered "Main"; the answer is
 * then read both at once and after a step.
 */
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Rendering;

public class MainCameraTests
{
    // Three cameras in this order: Side (untagged), Main (tagged), Spare (untagged, switched off).
    // Each change comes after the main camera was already asked for, so an answer kept from before
    // the change shows.
    [Theory]
    [InlineData("untag Main", "Side")]
    [InlineData("tag Side", "Side")]
    [InlineData("tag Spare", "Main")]
    [InlineData("untag Main, tag Spare", "Side")]
    [InlineData("switch Spare on, tag it, untag Main", "Spare")]
    [InlineData("switch Main's camera off", "Side")]
    [InlineData("put Main's object away", "Side")]
    [InlineData("destroy Main", "Side")]
    [InlineData("switch Main's camera off and on", "Main")]
    [InlineData("new tagged camera, untag Main", "New")]
    [InlineData("every camera off", "none")]
    public void The_main_camera_follows_cameras_starting_and_stopping_and_tags_changing(string change, string expected)
    {
        var host = TestWorld.Start(w =>
        {
            w.CreateObject("Side").AddComponent<Camera>();
            var main = w.CreateObject("Main");
            main.Tag = "MainCamera";
            main.AddComponent<Camera>();
            w.CreateObject("Spare").AddComponent<Camera>().Enabled = false;
        });
        var world = host.World;
        host.Step();
        Assert.Equal("Main", Camera.Main(world)?.Name);

        Camera Cam(string name) => world.Find(name)!.GetComponent<Camera>()!;
        switch (change)
        {
            case "untag Main":
                // No running camera is tagged now, so the first running one, Side, takes over.
                world.Find("Main")!.Tag = "Untagged";
                break;
            case "tag Side":
                // Two running cameras are tagged now, and the one created earlier wins.
                world.Find("Side")!.Tag = "MainCamera";
                break;
            case "tag Spare":
                // Tagged but not running: it cannot be the main camera.
                world.Find("Spare")!.Tag = "MainCamera";
                break;
            case "untag Main, tag Spare":
                world.Find("Main")!.Tag = "Untagged";
                world.Find("Spare")!.Tag = "MainCamera";
                break;
            case "switch Spare on, tag it, untag Main":
                // Spare comes after Side yet is expected to win, since a tag outranks creation
                // order.
                world.Find("Spare")!.GetComponent<Camera>()!.Enabled = true;
                world.Find("Spare")!.Tag = "MainCamera";
                world.Find("Main")!.Tag = "Untagged";
                break;
            case "switch Main's camera off":
                Cam("Main").Enabled = false;
                break;
            case "put Main's object away":
                world.Find("Main")!.SetActive(false);
                break;
            case "destroy Main":
                world.Destroy(world.Find("Main")!);
                // The other cases are read before any step; here the removal gets one first.
                host.Step();
                break;
            case "switch Main's camera off and on":
                Cam("Main").Enabled = false;
                // Asking in between makes Side the latest answer, so switching Main back on has to
                // replace it.
                Assert.Equal("Side", Camera.Main(world)?.Name);
                Cam("Main").Enabled = true;
                break;
            case "new tagged camera, untag Main":
                var made = world.CreateObject("New");
                // Tagged before it has a camera, so the tag must count when the camera is added
                // later, not only when the tag changes.
                made.Tag = "MainCamera";
                made.AddComponent<Camera>();
                world.Find("Main")!.Tag = "Untagged";
                break;
            case "every camera off":
                // One goes by its component and one by its object; Spare was off from the start,
                // so none is left and the answer is null.
                Cam("Side").Enabled = false;
                Cam("Main").GameObject.SetActive(false);
                break;
            default:
                // A misspelt row fails here instead of passing as a change that did nothing.
                throw new ArgumentException(change);
        }

        Assert.Equal(expected == "none" ? null : expected, Camera.Main(world)?.Name);
        host.Step();
        Assert.Equal(expected == "none" ? null : expected, Camera.Main(world)?.Name);
    }
}
