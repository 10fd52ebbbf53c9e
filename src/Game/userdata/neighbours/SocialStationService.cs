namespace Velmor.UserData;

// The visited station as the social service hands it over; the station layer replaces this.
public static partial class SocialStationService
{
    public static void SetData(int userId, StationData stationData)
    {
    }

    public static void Clear()
    {
    }
}
