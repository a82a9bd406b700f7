/*
 * Runs the offer-schedule stage over three splash terms and follows its progress text from the
 * first step to the last.
 */
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Localisation;
using R3;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>The offer-schedule stage, over its splash terms.</summary>
public sealed class OfferScheduleTests
{
    [Fact]
    public void The_schedule_reports_its_first_step_at_once_and_completes_its_progress_with_one_value()
    {
        using var terms = new LocalisationFixture(standardLanguages: false);
        terms.WriteTerms("en-US", "[Splash]\nINIT_LOCAL_IAP_SCHEDULE = Preparing\nINIT_LOCAL_IAP_SCHEDULE_COMPLETED = Ready {Splash/NOW}\nNOW = now");
        terms.Start();
        var schedule = new IAPScheduleSystem(terms.Texts);

        // Progress is already set when this call returns, before anyone subscribes.
        var stream = schedule.LoadLocalIAPSchedule();
        Assert.Equal("1/4 Preparing", schedule.Progress!.ToString());

        // Progress is read inside the callback, so the entry shows that step 4/4 was reached
        // before the value went out.
        var heard = new List<string>();
        stream.Subscribe(_ => heard.Add("value " + schedule.Progress.ToString()), r => heard.Add(r.IsSuccess ? "completed" : "failed"));

        Assert.Equal(["value 4/4 Ready now", "completed"], heard);
    }
}
