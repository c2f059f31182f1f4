/*
 * Compares the texts JobLauncher.Inputs returns for a small source tree in a temporary folder,
 * before and after each change to that tree. The texts are tested only for being equal or
 * different, so their format stays free. The steps build on one another, so their order matters.
 */
using Karst.Play.Launcher;

namespace Karst.EndToEnd.Tests.player;

/// <summary>The main job's launcher builds the job again exactly when one of its inputs changed.</summary>
public sealed class JobLauncherTests : IDisposable
{
    private readonly TempFolder repository = new();

    public void Dispose() => repository.Dispose();

    [Fact]
    public void The_inputs_change_with_a_source_edited_added_or_removed_or_a_build_setting_but_not_with_build_output()
    {
        var source = repository.Write("src/Engine/Core/Thing.cs", "class Thing {}");
        repository.Write("tools/Play/PlayCommand.cs", "class Play {}");
        var inputs = JobLauncher.Inputs(repository.Path);

        repository.Write("src/Engine/bin/Debug/Karst.Engine.dll", [1]);
        repository.Write("tools/Play/Job/obj/project.assets.json", "{}");
        Assert.Equal(inputs, JobLauncher.Inputs(repository.Path));

        // Each step is a change from the one before it (what the last build recorded).
        var steps = new List<string> { inputs };
        // Only the write time moves here, not the content, so the inputs must react to the time
        // alone.
        File.SetLastWriteTimeUtc(source, File.GetLastWriteTimeUtc(source).AddSeconds(5));
        steps.Add(JobLauncher.Inputs(repository.Path));
        repository.Write("src/Engine/Core/Other.cs", "class Other {}");
        steps.Add(JobLauncher.Inputs(repository.Path));
        File.Delete(repository.File("src/Engine/Core/Other.cs"));
        steps.Add(JobLauncher.Inputs(repository.Path));
        var settings = repository.Write("Directory.Packages.props", "<Project />");
        // The source stands at T+5 s by now, so the settings file gets T+10 s and is the newer
        // one.
        File.SetLastWriteTimeUtc(settings, File.GetLastWriteTimeUtc(source).AddSeconds(5));
        steps.Add(JobLauncher.Inputs(repository.Path));

        // Five texts give four neighbouring pairs; the states before the addition and after the
        // removal are not compared with each other.
        Assert.All(steps.Zip(steps.Skip(1)), step => Assert.NotEqual(step.First, step.Second));
    }
}
