/*
 * Boots one game and takes its disk through three phases, refusing writes, accepting them and
 * refusing again, to check when the save notice shows and what reaches the data folder. The
 * RefuseChange callback reads the local diskFull on each call, so flipping that variable is enough
 * to change phase. The phases depend on their order, since purchases made in the first are counted
 * in the second.
 */
using Content;
using Game.Tests.ContentScenes;
using Kestrune;

namespace Game.Tests.Flow;

public class SaveNoticeTests
{
    [Fact]
    public void A_failing_save_is_told_once_on_screen_and_the_next_save_tries_again()
    {
        using var host = new TestHost();
        bool diskFull = true;
        host.Runtime.Data.RefuseChange = _ => diskFull ? "No space left on device" : null;
        var assets = GameContent.Boot(host.Runtime);
        BootTests.WaitForLevel(host, assets);
        var notice = host.Runtime.FindObjectOfType<SaveNotice>()!.notice;
        var fireRate = host.Runtime.FindObjectOfType<Incremental>()!;
        host.Step(2);
        Assert.False(notice.ActiveInHierarchy);
        assets.Coin.Value = 10_000;
        host.Step();

        fireRate.OnClicked();
        host.Step();
        Assert.True(notice.ActiveInHierarchy, "no notice after the purchase could not be saved");
        host.Step(60 * 5);
        Assert.False(notice.ActiveInHierarchy, "the notice stays on");

        // Still failing: tried again, not told again.
        int files = Directory.GetFiles(host.DataDir).Length;
        fireRate.OnClicked();
        host.Step(2);
        Assert.False(notice.ActiveInHierarchy);
        // A refused save must leave no stray file behind, so the count matches the one taken
        // before this click.
        Assert.Equal(files, Directory.GetFiles(host.DataDir).Length);

        // Space again: the next purchase saves everything bought so far.
        diskFull = false;
        fireRate.OnClicked();
        host.Step(2);
        Assert.False(notice.ActiveInHierarchy);
        // Three clicks, two of them while saving was refused: level 3 proves those two purchases
        // stayed in memory and went out with this save.
        Assert.Equal(3, SaveSystem.LoadData(host.Runtime, "fire_rate_0"));
        Assert.True(File.Exists(Path.Combine(host.DataDir, "fire_rate_0")));
        Assert.Equal(assets.Coin.Value, SaveSystem.LoadPlayer(host.Runtime)!.coins);

        // A new fault after saving worked is told again.
        diskFull = true;
        host.Runtime.FindObjectOfType<GameManager>()!.SaveGame();
        host.Step();
        Assert.True(notice.ActiveInHierarchy, "a fault after a good save is not told");
    }
}
