namespace KTBindPhoneManager;

// The phone-binding views report to their callers in the three-value form of the host-platform views:
// event kind (1 send an SMS code, 2 bind with the code, 3 closed or skipped), result code (always 1), text.

/// <summary>The number step's report to its caller.</summary>
public delegate void BindPhoneNumDelegate(int kind, int code, string message);

/// <summary>The code step's report to its caller.</summary>
public delegate void BindPhoneCodeDelegate(int kind, int code, string message);

/// <summary>The one-page form's report to its caller.</summary>
public delegate void BindPhoneDelegate(int kind, int code, string message);
