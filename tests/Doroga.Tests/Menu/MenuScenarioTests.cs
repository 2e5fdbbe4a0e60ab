// A whole menu visit from a fresh install, and a restart that finds every choice where it was left.
using Doroga.Core;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

public class MenuScenarioTests
{
    [Fact]
    public void ChoicesSurviveARestartAndTheConsentIsRecordedOnce()
    {
        var folder = Path.Combine(Path.GetTempPath(), "doroga-menu-" + Guid.NewGuid().ToString("N"));
        var consentFile = Path.Combine(folder, "consent.jsonl");
        try
        {
            var store = new Doroga.Platform.PreferenceStore();
            var g = new TestGame(prefs: store);
            g.Ads.ConsentFile = consentFile;
            g.Step();
            Assert.True(g.Image("MenyGDPR").Visible);

            g.ReleaseAt(240, 140);           // accept
            g.Step();
            Assert.False(g.Image("MenyGDPR").Visible);
            g.ReleaseAt(60, 535);            // previous car: 1 → 4
            g.ReleaseAt(60, 535);            // 4 → 3
            g.ReleaseAt(390, 400);           // colour 4
            g.ReleaseAt(340, 300);           // arrows
            g.ReleaseAt(340, 180);           // music on
            g.ReleaseAt(130, 180);           // sound off
            g.Step();
            Assert.Equal((3, 4, 2, 0, 1, 1), (BasicModule.tipCar, BasicModule.cvetCar, BasicModule.controlCar, BasicModule.soundOn, BasicModule.musicOn, BasicModule.GDPROk));
            Assert.True(g.Obj("FonMusic").Sound!.MainPlaying);

            var again = new TestGame(prefs: store);
            again.Ads.ConsentFile = consentFile;
            again.Steps(3);
            Assert.Equal((3, 4, 2, 0, 1, 1), (BasicModule.tipCar, BasicModule.cvetCar, BasicModule.controlCar, BasicModule.soundOn, BasicModule.musicOn, BasicModule.GDPROk));
            Assert.False(again.Image("MenyGDPR").Visible);
            Assert.Equal("imageCarGZ", again.Image("ImageCar").Picture!.Name);
            Assert.Equal((7f, -148f), (again.Image("MarkerControl").Rect.X, again.Image("MarkerControl").Rect.Y));
            Assert.True(again.Image("SoundOff").Visible);
            Assert.False(again.Image("MusicOff").Visible);
            Assert.True(again.Obj("FonMusic").Sound!.MainPlaying);
            Assert.Empty(again.Ads.Consents);
            var lines = File.ReadAllLines(consentFile);
            Assert.Single(lines);
            Assert.Contains("\"granted\":true", lines[0]);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
