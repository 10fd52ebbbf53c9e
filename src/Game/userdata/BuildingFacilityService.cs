using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// Constructions of animal facilities and factories: shortened for jewels or after a reward
/// video, and completed once their time has passed. Every call is a direct request behind the
/// blocker; a shortening takes the build times from the answer, a completion gives the facility
/// its initial empty slots.
/// </summary>
public static class BuildingFacilityService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public FilteredFacilities _facilities;
    }

    static Records Held => ClientRecords.Current.BuildingFacilityService;

    public const string INITIAL_ANIMAL_SLOT = "prod_initial_animal_slot";
    public const string INITIAL_RESERVED_SLOT = "prod_initial_reserved_slot";

    static FilteredFacilities _facilities { get => Held._facilities; set => Held._facilities = value; }

    /// <summary>The owned facilities of the building kinds.</summary>
    public static FilteredFacilities facilities =>
        _facilities ??= new FilteredFacilities(kind => Array.IndexOf(FacilityService.TYPE_BUILDINGS, kind) >= 0);

    /// <summary>
    /// Ends the construction now for jewels. False, with nothing taken or sent, when the facility is
    /// not a building under construction, its time has passed or the jewels are short.
    /// </summary>
    public static bool Shorten(int facilityId)
    {
        var data = facilities[facilityId];
        if (data == null) return false;
        if (UserGameDataService.ShortenCommon(data.buildEndTime) == 0) return false;
        SendShortenApi(data, new ProductionFacilityShortenApi { facilityId = facilityId });
        return true;
    }

    /// <summary>Asks the server to shorten the construction for a video watched at <paramref name="watchTime"/>; nothing when it had ended by then.</summary>
    public static void ShortenByVideo(int facilityId, long watchTime)
    {
        var data = facilities[facilityId];
        if (data == null || watchTime >= data.buildEndTime) return;
        SendShortenApi(data, new ProductionFacilityShortenByVideoApi { facilityId = facilityId, shortenedAt = watchTime });
    }

    /// <summary>
    /// Sends a shorten request and takes the build times from its answer; with no answer (the
    /// tutorial holds traffic) the construction counts as finished and waits for its completion.
    /// </summary>
    public static void SendShortenApi<REQ>(FacilityData facilityData, REQ request) where REQ : AbstractApi
    {
        if (facilityData == null) throw new ArgumentNullException(nameof(facilityData));
        ApiHandler.SendQueue<REQ, ProductionFacilityShortenApiResponse>(request, response =>
        {
            if (response == null)
            {
                facilityData.buildEndTime = facilityData.buildStartTime;
                facilityData.buildCompleted = false;
                return;
            }
            facilityData.buildStartTime = response.buildStartTime;
            facilityData.buildEndTime = response.buildEndTime;
            facilityData.buildCompleted = response.buildCompleted;
        }, null, true);
    }

    /// <summary>
    /// Completes a construction whose time has passed; once the server accepts, the facility is
    /// complete with its initial empty slots and <paramref name="onExcuted"/> (may be empty) runs.
    /// </summary>
    public static void Complete(int facilityId, Action onExcuted)
    {
        if (facilities[facilityId] == null)
        {
            Log.Warning($"BuildingFacilityService: facility {facilityId} is not an owned building");
            return;
        }
        ApiHandler.SendQueue(new ProductionFacilityCompleteApi { facilityId = facilityId }, () =>
        {
            var data = facilities[facilityId];
            if (data == null) return;
            data.buildCompleted = true;
            // the tutorial's construction: the server writes it at the tutorial's end, built and without times
            if (TutorialService.IsProcessing) data.buildStartTime = data.buildEndTime = 0;
            string key = Velmor.Rules.Production.InitialSlotsKey(FacilityService.GetFacilityType(facilityId));
            data.slots = Velmor.Rules.Production.InitialSlots(MasterDataManager.Setting.GetIntValue(key));
            onExcuted?.Invoke();
        }, null, true);
    }
}
