namespace Corvelan.Common.Addressable;

/// <summary>
/// Brings the content catalogs back after a start-up whose catalog fetch failed (a content host that
/// was briefly down), so one failure does not disable every later load of the run.
/// </summary>
public interface ICatalogRecovery
{
    /// <summary>
    /// When the start-up has ended without a catalog, initialises the catalogs again as the start-up
    /// does (callers at the same time share one attempt); otherwise does nothing. Never fails: a
    /// failure is logged, and the loads that follow name it.
    /// </summary>
    Task EnsureCatalogsAsync();
}
