# Shared by the picture checks (scripts/*screenshot-check.sh): source it, then call picture_setup.
# picture_setup installs what a window under Xvfb needs (only when missing), builds Desktop and sets BIN.
# picture_run ARGS... runs Desktop under a virtual 1280x800 display with ARGS, dropping the sound card's complaints.
# PICTURE_TIMEOUT (seconds, 120 by default) ends a run that hangs.

picture_setup() {
  bash scripts/deps.sh xvfb
  echo "Building Desktop..."
  dotnet build src/Desktop/Desktop.csproj -c Release --nologo -v q -clp:ErrorsOnly
  BIN=src/Desktop/bin/Release/net10.0/Delvers.Desktop
}

picture_run() {
  # ALSA complains that there is no sound card; the program goes on silent.
  timeout "${PICTURE_TIMEOUT:-120}" xvfb-run -a -s "-screen 0 1280x800x24" "$BIN" "$@" 2> >(grep -v '^ALSA lib' >&2)
}
