// A custom action of the PipiPopo installer (Windows Script Host JScript, run by Windows Installer itself):
// refuses to go on while pipipopo.exe runs, so no file of a running game is left behind half-removed.
function refuseWhileRunning() {
  var running = 0;
  try {
    var found = new ActiveXObject("WbemScripting.SWbemLocator").ConnectServer(".", "root\\cimv2")
      .ExecQuery("SELECT ProcessId FROM Win32_Process WHERE Name = 'pipipopo.exe'");
    running = found.Count;
  } catch (e) {
    // No process list to read: removing the files is what Windows Installer would do without this check.
    return 1;
  }
  if (running === 0) return 1;
  var record = Session.Installer.CreateRecord(0);
  record.StringData(0) = "PipiPopo is running. Close the game, then try again.";
  Session.Message(0x01000000, record); // an error message box (written to the log in a silent run)
  return 3; // stop: nothing has been removed yet
}
