# Shared by the Wine scripts (sourced, not run): a throw-away Wine prefix, and programs run in it under a hard
# time-out that ends them by their process id. Callers set `work` (a scratch folder) before sourcing.
# Wine's own chatter (fixme:, err:) is not the program's: it stays out of every log read here.
export WINEDEBUG=-all

wine_pids=()
wine_cleanup() {
  local pid
  for pid in "${wine_pids[@]}"; do kill -KILL "$pid" 2>/dev/null || true; done
  if [ -n "${WINEPREFIX:-}" ] && [ -d "$WINEPREFIX" ]; then
    wineserver -k 2>/dev/null || true
    wineserver -w 2>/dev/null || true
  fi
}

# Runs `"$@"` and waits at most $1 seconds for it; past that it is killed by its pid and the prefix's server with
# it. Returns the program's exit status, or 124 when it had to be killed.
wine_timed() {
  local limit=$1 pid status waited=0
  shift
  "$@" & pid=$!
  wine_pids+=("$pid")
  while kill -0 "$pid" 2>/dev/null; do
    if [ "$waited" -ge $((limit * 10)) ]; then
      kill -KILL "$pid" 2>/dev/null || true
      wait "$pid" 2>/dev/null || true
      wineserver -k 2>/dev/null || true
      return 124
    fi
    sleep 0.1; waited=$((waited + 1))
  done
  wait "$pid" && status=0 || status=$?
  return "$status"
}

# A new prefix in $1, with no crash dialog: a program that dies must end, not wait for a click on a screen
# nobody sees.
wine_new_prefix() {
  export WINEPREFIX=$1
  rm -rf "$WINEPREFIX"
  # No Mono or Gecko: the prefix is for a self-contained program, and their installers would ask on screen.
  # Only the prefix's making goes without them: a program run later that names mscoree would fail to load its
  # ReadyToRun assemblies, which Windows maps as native images.
  WINEDLLOVERRIDES="mscoree,mshtml=" wine_timed 120 wineboot -i >"$work/wineboot.log" 2>&1 || { cat "$work/wineboot.log" >&2; return 1; }
  wine_timed 60 wine reg add 'HKCU\Software\Wine\WineDbg' /v ShowCrashDialog /t REG_DWORD /d 0 /f >/dev/null 2>&1
  # Nor a debugger started on a crash: Windows' error reporting ends such a program, Wine's winedbg can hang in it.
  wine_timed 60 wine reg delete 'HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug' /v Debugger /f >/dev/null 2>&1
  wineserver -w
}

# A virtual X screen for the window; sets DISPLAY.
wine_xvfb() {
  local file=$work/display
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$file" >"$work/xvfb.log" 2>&1 &
  wine_pids+=($!)
  disown $!   # ended by wine_cleanup, quietly
  for _ in $(seq 100); do [ -s "$file" ] && break; sleep 0.1; done
  [ -s "$file" ] || { echo "Xvfb did not start" >&2; return 1; }
  export DISPLAY=:$(head -n1 "$file")
}
