; The Windows installer, built on Linux by packaging/publish windows (makensis):
;   makensis -DVERSION=1.0.0 -DSOURCE=dist/win-x64 -DOUTFILE=dist/dollworks-1.0.0-setup.exe -DICON=packaging/icons/dollworks.ico setup.nsi
; A per-user install (no administrator rights) under the user's own programs folder, a Start-menu shortcut and an
; entry under installed apps. Uninstalling keeps the children's progress unless the parent asks to remove it too
; (silently: /S keeps it, /S /REMOVEPROGRESS removes it).
; The game is 64-bit only, and so is its installer.
Target amd64-unicode
ManifestDPIAware true
RequestExecutionLevel user
SetCompressor /SOLID lzma

!define NAME "Dollworks"
!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Dollworks"

Name "${NAME}"
OutFile "${OUTFILE}"
Icon "${ICON}"
UninstallIcon "${ICON}"
InstallDir "$LOCALAPPDATA\Programs\Dollworks"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"
VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "${NAME}"
VIAddVersionKey "FileDescription" "Dollworks setup"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "CompanyName" "The Dollworks developers"
VIAddVersionKey "LegalCopyright" "Copyright (c) 2026 the Dollworks developers"
VIAddVersionKey "OriginalFilename" "dollworks-${VERSION}-setup.exe"

!include "MUI2.nsh"
!include "FileFunc.nsh"
!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_FINISHPAGE_RUN "$INSTDIR\Dollworks.exe"
!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
!insertmacro MUI_LANGUAGE "English"

Section "Dollworks"
  SetShellVarContext current
  SetOutPath "$INSTDIR"
  File /r "${SOURCE}\*.*"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateShortcut "$SMPROGRAMS\Dollworks.lnk" "$INSTDIR\Dollworks.exe" "" "$INSTDIR\Dollworks.exe" 0
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "${NAME}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "The Dollworks developers"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\Dollworks.exe,0"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
  ${GetSize} "$INSTDIR" "/S=0K" $0 $1 $2
  IntFmt $0 "0x%08X" $0
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" "$0"
SectionEnd

Section "Uninstall"
  SetShellVarContext current
  Delete "$SMPROGRAMS\Dollworks.lnk"
  Delete "$INSTDIR\Dollworks.exe"
  Delete "$INSTDIR\LICENSE"
  Delete "$INSTDIR\README.txt"
  Delete "$INSTDIR\uninstall.exe"
  RMDir "$INSTDIR"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
  ; What the program unpacked for itself on its first start.
  RMDir /r "$TEMP\.net\Dollworks"
  ; The children's progress is kept unless the parent asks otherwise.
  ${GetParameters} $0
  ClearErrors
  ${GetOptions} $0 "/REMOVEPROGRESS" $1
  IfErrors 0 remove
  MessageBox MB_YESNO|MB_ICONQUESTION|MB_DEFBUTTON2 "Also remove the children's progress and settings?$\r$\n($LOCALAPPDATA\dollworks)" /SD IDNO IDYES remove
  Goto done
  remove:
    RMDir /r "$LOCALAPPDATA\dollworks"
  done:
SectionEnd
