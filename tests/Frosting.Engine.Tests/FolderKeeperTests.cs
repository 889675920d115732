/*
 * Checks that saving survives the data folder, its lock file or the replay folder being deleted in
 * mid-game. In the first test a FolderKeeper holds the folder's lock, the preference store's
 * restore callback and the replay recorder, and Check puts back what is gone. In the second there
 * is no keeper, and the recorder's own Finish must restore the file. Replays are loaded again from
 * disk at the end to count their frames.
 */
namespace Frosting.Engine.Tests;

/// <summary>The data folder deleted while the game runs comes back whole, and nothing claims a file that is not there.</summary>
public class FolderKeeperTests
{
    private const string Version = "test 1";

    [Theory]
    [InlineData("the whole folder")]
    [InlineData("only the lock file")]
    public void A_deleted_data_folder_is_made_again_with_the_store_the_lock_replays_album_and_the_replay_being_written(string deleted)
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var log = new DiagnosticLog();
        var folderLock = DataFolder.TryLock(data);
        Assert.NotNull(folderLock);
        using var keeper = new FolderKeeper(data, folderLock, log);
        using var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.FileName), log);
        // Without this callback the keeper would have no link to the store, whose values the test
        // expects back in the file.
        keeper.OnRecreated(store.RestoreIfGone);
        var recorder = ReplayRecorder.InFolder(data, new ReplayHeader(Version, 5, DateTimeOffset.UnixEpoch), log);
        Assert.NotNull(recorder);
        keeper.Recorder = recorder;
        // Settings go through the recorder's wrapper around the store, so the value set below
        // reaches the store by way of the recorder.
        var watched = recorder.Watch(store);
        var host = new GameHost(new Scene(new SceneServices { Preferences = watched }), new FixedClock(1 / 60f));
        recorder.Attach(host);
        watched.SetInt("TotalCoinsCount", 250);
        for (int i = 0; i < 130; i++) host.RunFrame();
        // With everything in place Check has nothing to remake and returns false.
        Assert.False(keeper.Check());

        if (deleted == "the whole folder") Directory.Delete(data, true);
        else File.Delete(Path.Combine(data, DataFolder.LockName));
        // These frames run while the files are gone and before Check notices, and they must still
        // be in the replay.
        for (int i = 0; i < 40; i++) host.RunFrame();
        Assert.True(keeper.Check());
        // The first Check repaired everything, so a second one finds nothing to do.
        Assert.False(keeper.Check());

        // Everything is back: the store with its values, a lock another copy is refused, both folders, the replay.
        using (var other = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.FileName)))
            Assert.Equal(250, other.GetInt("TotalCoinsCount"));
        // A null result means the lock is held again, so the keeper took a new one after the old
        // file went.
        Assert.Null(DataFolder.TryLock(data));
        Assert.True(Directory.Exists(Path.Combine(data, ReplayFormat.FolderName)));
        Assert.True(Directory.Exists(Path.Combine(data, "album")));
        Assert.True(File.Exists(recorder.Path));
        for (int i = 0; i < 30; i++) host.RunFrame();
        // Finish returns this hash and writes it into the replay, where RecordedState reads it
        // back.
        recorder.StateHash = () => 42;
        Assert.Equal(42UL, recorder.Finish());
        Assert.True(recorder.Saved);
        // One replay holding every frame, before and after the folder went.
        var played = ReplayPlayer.Load(recorder.Path!, Version);
        // 130 frames before the deletion, 40 while the files were gone and 30 after the repair.
        Assert.Equal(200, played.FrameCount);
        Assert.Equal(42UL, played.RecordedState);
        Assert.Equal(1, log.Recent.Count(m => m.Contains(FolderKeeper.RecreatedMessage)));
    }

    [Fact]
    public void A_replay_whose_file_was_deleted_is_put_back_when_it_is_finished()
    {
        using var dir = new TempDir();
        var log = new DiagnosticLog();
        var recorder = ReplayRecorder.InFolder(dir.Path, new ReplayHeader(Version, 5, DateTimeOffset.UnixEpoch), log)!;
        var host = new GameHost(new Scene(), new FixedClock(1 / 60f));
        recorder.Attach(host);
        for (int i = 0; i < 20; i++) host.RunFrame();
        Directory.Delete(Path.Combine(dir.Path, ReplayFormat.FolderName), true);
        recorder.Finish();
        Assert.True(recorder.Saved);
        Assert.Equal(20, ReplayPlayer.Load(recorder.Path!, Version).FrameCount);
    }
}
