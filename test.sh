#!/usr/bin/env bash
# Restores, builds and runs every test project, then prints one line "N passed, N failed".
# Installs what a fresh machine lacks (Xvfb and Mesa for the window tests, PostgreSQL for the services' tests)
# quietly and only once.
set -u
cd "$(dirname "$0")"

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need_pkgs+=(libgl1 libgl1-mesa-dri)
command -v xauth >/dev/null 2>&1 || need_pkgs+=(xauth)
# The services' tests run over PostgreSQL too, in a private cluster they start themselves.
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need_pkgs+=(postgresql)
# What raylib's window and sound code load at run time, and the X test extension the input tests press keys with.
for lib in libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 libXi.so.6:libxi6 libXcursor.so.1:libxcursor1 libXinerama.so.1:libxinerama1 libasound.so.2:libasound2 libXtst.so.6:libxtst6; do
  ls /usr/lib/*-linux-gnu/"${lib%%:*}" >/dev/null 2>&1 || need_pkgs+=("${lib#*:}")
done
if [ ${#need_pkgs[@]} -gt 0 ] && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing ${need_pkgs[*]}"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}") >/tmp/brekko-apt.log 2>&1 \
    || echo "warning: could not install ${need_pkgs[*]} (see /tmp/brekko-apt.log); window tests will be skipped"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
results=.test-results
rm -rf "$results"; mkdir -p "$results"

if ! dotnet build Brekko.slnx -c Debug -nologo -v q -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# The tests see an empty user data root of their own; anything they leave in its Brekko folder (the
# player's profile and log) would have gone into the real one, and fails the run.
user_data=$(mktemp -d)
status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  XDG_DATA_HOME="$user_data" dotnet test "$proj" -c Debug --no-build -nologo -v q \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" || status=1
done
touched=$(cd "$user_data" && find Brekko 2>/dev/null)
rm -rf "$user_data"

passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(echo "$line" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p'); f=$(echo "$line" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
# A failed test's name and the first lines of its message, so a run's log says why without its result files.
if [ $failed -gt 0 ] && command -v python3 >/dev/null 2>&1; then
  python3 - "$results"/*.trx <<'PY'
import sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for path in sys.argv[1:]:
    try:
        root = ET.parse(path).getroot()
    except Exception:
        continue
    for r in root.iter("{%s}UnitTestResult" % ns["t"]):
        if r.get("outcome") != "Failed":
            continue
        msg = r.find(".//t:Message", ns)
        out = r.find(".//t:StdOut", ns)
        stack = r.find(".//t:StackTrace", ns)
        print("FAILED " + r.get("testName", "?"))
        for line in ((msg.text if msg is not None else "") or "").splitlines()[:12]:
            print("    " + line[:600])
        for line in [l for l in ((stack.text if stack is not None else "") or "").splitlines() if ".Tests." in l][:3]:
            print("    " + line.strip()[:600])
        for line in ((out.text if out is not None else "") or "").splitlines()[-8:]:
            print("    | " + line[:600])
PY
fi
if [ -n "$touched" ]; then
  echo "tests wrote into the player's data folder (keep them to temp folders):"; echo "$touched"
  failed=$((failed + 1))
fi
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ] && [ $status -eq 0 ]
