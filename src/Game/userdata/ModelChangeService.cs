using System.Collections;
using Velmor.Engine;
using Velmor.Net.Api.ApiImpl;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// Device transfer. On the device that holds the account the code popup asks the server for the
/// account's one-time transfer code; on the new device the title's transfer popup sends the user
/// id and the code, and the account's uuid that comes back makes this device's local save record
/// that account. The code is a credential: it is never logged (the request traces mask "token").
/// </summary>
public static class ModelChangeService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public Action<bool, ApiResponseError> OnChangeResult;
    }

    static Records Held => ClientRecords.Current.ModelChangeService;

    /// <summary>Told the outcome of every transfer (and its error record, when the request failed); the title installs it while it is shown.</summary>
    public static Action<bool, ApiResponseError> OnChangeResult { get => Held.OnChangeResult; set => Held.OnChangeResult = value; }

    /// <summary>Asks for this account's transfer code (no blocker); <paramref name="result"/> gets it (none while the tutorial holds the traffic).</summary>
    public static void RequestGetToken(Action<string> result) =>
        ApiHandler.SendQueue<ModelChangeShowApi, ModelChangeShowApiResponse>(new ModelChangeShowApi(), answer => result?.Invoke(answer?.token), null, false);

    /// <summary>
    /// Takes over the account of <paramref name="userId"/> with the typed code: waits for the
    /// queue to be empty, sends the transfer straight to the queue, stores user id and uuid on
    /// success before <paramref name="onSuccess"/> runs, and reports the outcome to <see cref="OnChangeResult"/>.
    /// </summary>
    public static IEnumerator RequestChange(NetworkManager manager, int userId, string secretCode, Action onSuccess)
    {
        yield return manager.WaitAllApi();
        ServerResourceVersionChecker.Reset();
        var request = new ModelChangeChangeApi
        {
            userId = userId,
            token = secretCode,
            platform = DeviceUtil.GetPlatform(),
            deviceDetail = DeviceUtil.GetDeviceName(),
            changedAt = DateTimeUtil.DeviceUnixTime,
        };
        var call = manager.SendQueue<ModelChangeChangeApi, ModelChangeChangeApiResponse>(request);
        while (call.keepWaiting) yield return null;

        var (success, error) = Outcome(call);
        if (success)
        {
            var answer = call.apiResponse.responseObject;
            LocalSaveDataService.SetTransferred(userId, answer.uuid, answer.transferClaim);
            onSuccess?.Invoke();
        }
        Log.Info("ModelChangeService: transfer of user " + userId + (success ? " succeeded" : " failed"));
        OnChangeResult?.Invoke(success, error);
    }

    // a 404 without a server code (wrong or used code) and an answer without uuid fail without an error record
    static (bool success, ApiResponseError error) Outcome(Api<ModelChangeChangeApiResponse> call)
    {
        var response = call.apiResponse;
        if (response != null && response.headerErrorCode == 0 && response.httpStatus == 404) return (false, null);
        var error = ApiResponseError.Create(call, false);
        if (error != null) return (false, error);
        if (string.IsNullOrEmpty(response?.responseObject?.uuid)) return (false, null);
        return (true, null);
    }
}
