/*
 * Forwards the store's purchase reports to those analytics managers that can take them. Each
 * public hook packs its arguments into a callback, and the private loop runs that callback on the
 * caller's thread, in the order of the component's manager list. Nothing is queued or stored, so a
 * report reaches only the managers listed at the time of the call.
 */
namespace Brivane.Analysis;

/// <summary>A service that wants purchase reports implements this; none of this game's services does.</summary>
public interface IPurchaseReportReceiver
{
    /// <summary>
    /// Amounts and currencies travel as text and are passed on unchanged, so caller and receiver
    /// must agree on the format.
    /// </summary>
    void ReportPayment(string transactionid, string paymenttype, string currencytype, string currencyamount);
    void ReportPurchaseRequest(string itemId, string value, string target);
    void ReportPurchaseSuccess(string itemId, string value, string target);
    void ReportPurchaseFailed(string itemId, string value, string target, string description);
    void ReportPurchaseCancel(string itemId, string value, string target);
}

/// <summary>Purchase reporting hooks for the store: each service that takes purchase reports gets them.</summary>
public static class AnalysisExtension
{
    public static void ReportPayment(this AnalysisComponent component, string transactionid, string paymenttype, string currencytype, string currencyamount) =>
        Each(component, r => r.ReportPayment(transactionid, paymenttype, currencytype, currencyamount));

    public static void ReportPurchaseRequest(this AnalysisComponent component, string itemId, string value, string target) =>
        Each(component, r => r.ReportPurchaseRequest(itemId, value, target));

    public static void ReportPurchaseSuccess(this AnalysisComponent component, string itemId, string value, string target) =>
        Each(component, r => r.ReportPurchaseSuccess(itemId, value, target));

    public static void ReportPurchaseFailed(this AnalysisComponent component, string itemId, string value, string target, string description) =>
        Each(component, r => r.ReportPurchaseFailed(itemId, value, target, description));

    public static void ReportPurchaseCancel(this AnalysisComponent component, string itemId, string value, string target) =>
        Each(component, r => r.ReportPurchaseCancel(itemId, value, target));

    /// <summary>
    /// An exception from a receiver ends the loop and reaches the store's caller; managers later in
    /// the list then miss that report.
    /// </summary>
    private static void Each(AnalysisComponent component, Action<IPurchaseReportReceiver> report)
    {
        foreach (var manager in component.EnabledSdkList)
        {
            // BaseAnalysisManager has no purchase methods, so this type test is what makes support
            // optional: a manager joins by implementing the interface, and others are skipped.
            if (manager is IPurchaseReportReceiver receiver) report(receiver);
        }
    }
}
