#!/usr/bin/env bash
# A stand-in for the replay verifier in the server's tests: it speaks the verifier's protocol (one
# request line in, one result line out) and does what the "replay" tells it. A fake replay is text:
#   day=2026-03-04 score=120 throws=10 frames=600 act=ok end
# act: ok (answer the run as written), hang (never answer), crash (exit without answering),
# crash-once=<file> (crash unless the file exists, which it then makes), or a refusal reason to give.
# log=<file> appends the replay's id=<...> to the file for every run replayed. A replay without "end"
# (cut short) or without a day is refused as malformed.
set -u
refuse() { printf '{"ok":false,"reason":"%s","day":"","score":0,"throws":0,"frames":0,"cpuMilliseconds":0.1}\n' "$1"; }
while IFS= read -r line; do
    replay=$(printf '%s' "$line" | sed -n 's/.*"replay":"\([^"]*\)".*/\1/p')
    text=$(printf '%s' "$replay" | base64 -d 2>/dev/null | tr -d '\0')
    day="" score="" throws=0 frames=0 act=ok end="" log="" id=""
    for field in $text; do
        case "$field" in
            day=*) day=${field#day=} ;;
            score=*) score=${field#score=} ;;
            throws=*) throws=${field#throws=} ;;
            frames=*) frames=${field#frames=} ;;
            act=*) act=${field#act=} ;;
            log=*) log=${field#log=} ;;
            id=*) id=${field#id=} ;;
            end) end=1 ;;
        esac
    done
    if [[ -z "$end" || -z "$day" || ! "$score" =~ ^[0-9]+$ || ! "$throws" =~ ^[0-9]+$ || ! "$frames" =~ ^[0-9]+$ ]]; then
        refuse replay-malformed
        continue
    fi
    [[ -n "$log" ]] && printf '%s\n' "$id" >>"$log"
    case "$act" in
        ok) printf '{"ok":true,"reason":null,"day":"%s","score":%s,"throws":%s,"frames":%s,"cpuMilliseconds":1.5}\n' "$day" "$score" "$throws" "$frames" ;;
        hang) sleep 600 ;;
        crash) exit 3 ;;
        crash-once=*)
            if [[ -e "${act#crash-once=}" ]]; then
                printf '{"ok":true,"reason":null,"day":"%s","score":%s,"throws":%s,"frames":%s,"cpuMilliseconds":1.5}\n' "$day" "$score" "$throws" "$frames"
            else
                : >"${act#crash-once=}"
                exit 3
            fi ;;
        *) refuse "$act" ;;
    esac
done
